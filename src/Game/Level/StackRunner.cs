using System.Collections;
using System.Numerics;
using DoughDash.Engine.Animation;
using DoughDash.Engine.Core;
using DoughDash.Engine.Diagnostics;
using DoughDash.Engine.Physics;
using DoughDash.Engine.Scheduling;

namespace DoughDash.Game.Level;

/// <summary>
/// The stack a stack-runner player carries: items in a row ahead of it along +z, base first, and the tally
/// of good and bad pickups. Lives on the player object next to its <see cref="playerController"/>.
/// </summary>
public sealed class Collector : Component
{
    /// <summary>Gap along the player's local z between stacked items.</summary>
    public const float Spacing = 2f;
    /// <summary>Height above the player's origin at which stacked items ride.</summary>
    public const float RideHeight = 0.5f;

    private static readonly Wait BounceStep = Wait.Seconds(0.2f);
    private static readonly Wait KnockDelay = Wait.Seconds(0.1f);

    /// <summary>The stack, base first; the scene places the base item (<see cref="Item.isFirst"/>) here.</summary>
    public List<Item> stackList = new();
    public int Numgoodobj;
    public int Numbadobj;

    /// <summary>The item on top of the stack (the one furthest ahead), or null when the stack is empty.</summary>
    public Item? Top => stackList.Count > 0 ? stackList[^1] : null;

    /// <summary>
    /// Puts <paramref name="item"/> on top of the stack, <see cref="Spacing"/> ahead of the current top, and sends
    /// a "bounce" down the stack (top first, 0.2 s apart; the base does not bounce).
    /// </summary>
    public void AddItemInStack(Item item)
    {
        var top = Top;
        item.Transform.SetParent(Transform, keepWorld: false);
        // An empty stack (a scene without a base) takes the item as its base, at the collector itself.
        var local = top is null
            ? new Vector3(0f, RideHeight, 0f)
            : new Vector3(top.Transform.LocalPosition.X, RideHeight, top.isFirst ? Spacing : top.Transform.LocalPosition.Z + Spacing);
        item.Transform.LocalPosition = local;
        item.prev = top;
        item.collector = this;
        stackList.Add(item);
        StartRoutine(Bounce());
        item.itemInStack = true;
    }

    private IEnumerator Bounce()
    {
        for (var i = stackList.Count - 1; i >= 1; i--)
        {
            // The stack may shrink while the wave runs down it.
            if (i < stackList.Count) stackList[i].GetComponent<Animator>()?.SetTrigger("bounce");
            yield return BounceStep;
        }
    }

    /// <summary>Takes every item from the top down to and including <paramref name="item"/> out of the stack; nothing when it is not stacked here.</summary>
    public void RemoveItemsTillEnd(Item item)
    {
        var index = stackList.IndexOf(item);
        if (index < 0) return;
        for (var i = stackList.Count - 1; i >= index; i--) Release(i);
    }

    /// <summary>
    /// A hazard met <paramref name="item"/>: the base stops the player (it walks back); any other item, 0.1 s later,
    /// leaves the stack with every item above it and is switched off.
    /// </summary>
    public void ItemQuality(Item item)
    {
        if (item.isFirst)
        {
            var player = GetComponent<playerController>();
            if (player is null) Log.Warning("stack runner: the collector has no playerController to stop");
            player?.StartGoToBack();
            return;
        }
        StartRoutine(KnockOff(item));
    }

    private IEnumerator KnockOff(Item item)
    {
        yield return KnockDelay;
        RemoveItemsTillEnd(item);
        item.SceneObject.SetActive(false);
    }

    /// <summary>
    /// A bin (<paramref name="Isbin"/> true) or a finish (false) at <paramref name="bin"/> takes every item from the top
    /// down to and including <paramref name="item"/>. When a finish leaves only the base, the scene ends.
    /// </summary>
    /// <remarks>Where the taken items go (<paramref name="bin"/>) is the caller's to show; the stack only lets them go.</remarks>
    public void RemoveItemsBin(Item item, Vector3 bin, bool Isbin)
    {
        var index = stackList.IndexOf(item);
        if (index < 0) return;
        for (var i = stackList.Count - 1; i >= index; i--) Release(i);
        if (!Isbin && stackList.Count == 1)
        {
            if (playerController.Instance is { } player) player.EndScene();
            else Log.Warning("stack runner: the finish emptied the stack but there is no playerController to end the scene");
        }
    }

    private void Release(int index)
    {
        var item = stackList[index];
        item.prev = null;
        item.Transform.SetParent(null);
        item.itemInStack = false;
        stackList.RemoveAt(index);
    }
}

/// <summary>
/// One stackable item. A stacked item drifts sideways towards the item below it; one that touches a free item
/// gathers it onto its stack and counts it.
/// </summary>
public sealed class Item : Component
{
    /// <summary>The <see cref="id"/> of a good item.</summary>
    public const int Good = 1;

    public Item? prev;
    public Collector collector = null!;
    public bool itemInStack;
    public bool isFirst;
    /// <summary>1 for a good item; any other value marks a bad one.</summary>
    public int id = Good;

    public bool IsGood => id == Good;

    protected override void OnFrame()
    {
        if (prev is null || isFirst) return;
        var own = Transform.Position;
        var t = Math.Clamp(Time.DeltaTime * 15f, 0f, 1f);
        own.X = float.Lerp(own.X, prev.Transform.Position.X, t);
        Transform.Position = own;
    }

    /// <remarks>
    /// The tally counts the gathered item by its own <see cref="id"/>: counting it by the id of the stacked item that
    /// happened to touch it would score a rotten pickup as good whenever a good item led the stack.
    /// </remarks>
    protected override void OnTriggerEntered(Collider other)
    {
        if (Transform.Parent is null || !itemInStack || collector is null) return;
        if (!other.SceneObject.TryGetComponent<Item>(out var free) || free.itemInStack) return;
        collector.AddItemInStack(free);
        if (free.IsGood) collector.Numgoodobj++;
        else collector.Numbadobj++;
    }
}

/// <summary>
/// The stack-runner player's animations, its level background and the ending: once the finish has taken the
/// stack, the waiting characters cheer ("thumbsup") or turn angry ("angry") by the tally.
/// </summary>
public sealed class playerController : Component
{
    /// <summary>The delay between the finish taking the last item and the characters' reaction.</summary>
    public const float EndDelay = 3f;

    public static playerController? Instance;

    public SceneObject[] background = [];
    /// <summary>The waiting characters of the ending; each has its animator on its first child.</summary>
    public SceneObject[] endplayers = [];
    public Animator anim = null!;
    public SceneObject? goodeffect;
    public SceneObject? badeffect;
    public int levelcounter;

    protected override void OnCreated() => Instance = this;

    protected override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
    }

    /// <remarks>A counter past the list wraps round it (the scene may count levels beyond its backgrounds).</remarks>
    protected override void OnFirstFrame()
    {
        if (background.Length == 0) return;
        var i = ((levelcounter % background.Length) + background.Length) % background.Length;
        background[i].SetActive(true);
    }

    /// <summary>The player stumbles back and stops moving forward.</summary>
    public void StartGoToBack()
    {
        anim?.SetTrigger("backwalk");
        if (GetComponent<ForwardMovement>() is { } forward) forward.PlayerWalk = false;
    }

    public void PlayAnimation(string name) => anim?.SetTrigger(name);

    /// <summary>The characters react <see cref="EndDelay"/> seconds from now.</summary>
    public void EndScene() => CallLater(vomitcall, EndDelay);

    /// <summary>The player's steering stops.</summary>
    public void LevelFailed()
    {
        if (anim?.GetComponent<SwerveMovement>() is { } swerve) swerve.Enabled = false;
    }

    /// <summary>More bad than good pickups: the characters turn angry; otherwise (a tie too) they cheer.</summary>
    internal void vomitcall()
    {
        var collector = GetComponent<Collector>();
        if (collector is null) return;
        if (collector.Numgoodobj < collector.Numbadobj)
        {
            SetOnCharacters("angry");
            badeffect?.SetActive(true);
            anim?.SetTrigger("fusturate");
        }
        else
        {
            goodeffect?.SetActive(true);
            SetOnCharacters("thumbsup");
        }
    }

    private void SetOnCharacters(string trigger)
    {
        foreach (var character in endplayers)
        {
            if (character.Transform.ChildCount == 0) continue;
            character.Transform.GetChild(0).SceneObject.GetComponent<Animator>()?.SetTrigger(trigger);
        }
    }
}
