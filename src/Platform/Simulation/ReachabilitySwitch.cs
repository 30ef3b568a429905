using DoughDash.Engine.Device;

namespace DoughDash.Platform.Simulation;

/// <summary>
/// The simulated network switch: the app points <see cref="DeviceInfo.Reachability"/> at <see cref="Reader"/>,
/// and a key or the developer overlay flips it while the game runs. The ad simulations read it too: loads made
/// while it is off fail with the network's "no network" error.
/// </summary>
public sealed class ReachabilitySwitch
{
    private volatile int _state;
    private NetworkReachability _lastReachable = NetworkReachability.ViaLocalAreaNetwork;

    public ReachabilitySwitch(NetworkReachability initial = NetworkReachability.ViaLocalAreaNetwork)
    {
        _state = (int)initial;
        if (initial != NetworkReachability.NotReachable) _lastReachable = initial;
        Reader = Read;
    }

    /// <summary>Raised on the thread that changed the state, with the new state.</summary>
    public event Action<NetworkReachability>? Changed;

    public NetworkReachability State
    {
        get => (NetworkReachability)_state;
        set
        {
            if ((int)value == _state) return;
            _state = (int)value;
            if (value != NetworkReachability.NotReachable) _lastReachable = value;
            Changed?.Invoke(value);
        }
    }

    public bool IsReachable => State != NetworkReachability.NotReachable;

    /// <summary>The state as a delegate made once, for <see cref="DeviceInfo.Reachability"/>.</summary>
    public Func<NetworkReachability> Reader { get; }

    public NetworkReachability Read() => State;

    /// <summary>Off when on; back to the last reachable kind when off.</summary>
    public void Toggle() => State = IsReachable ? NetworkReachability.NotReachable : _lastReachable;
}
