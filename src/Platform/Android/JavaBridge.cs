namespace DoughDash.Platform.Android;

/// <summary>A Java-side error (missing class or member, wrong argument types), as the bridge reports it.</summary>
public sealed class JavaException : Exception
{
    public JavaException(string javaClass, string message) : base($"{javaClass}: {message}") => JavaClass = javaClass;

    /// <summary>The Java exception's class, e.g. "java.lang.NoSuchMethodError".</summary>
    public string JavaClass { get; }
}

/// <summary>A reference to a Java object or class as the Java side hands it out.</summary>
public readonly record struct JavaHandle(int Id, string ClassName);

/// <summary>
/// What the bridge talks to: the Java side of a device. Arguments are int, long, bool, string, int[], long[]
/// or <see cref="JavaHandle"/>; results of object type come back as <see cref="JavaHandle"/> or null.
/// Every handle handed out must be given back with <see cref="Release"/>.
/// </summary>
public interface IJavaEnvironment
{
    JavaHandle FindClass(string name);
    object? GetStaticField(JavaHandle javaClass, string field, JavaType type);
    object? CallStatic(JavaHandle javaClass, string method, JavaType returns, object[] args);
    object? Call(JavaHandle target, string method, JavaType returns, object[] args);
    void Release(JavaHandle handle);
    void RunOnUiThread(Action task);
}

/// <summary>The result types the bridge asks for.</summary>
public enum JavaType : byte { Void, Int, Long, Bool, String, Object }

/// <summary>
/// The game's way into Android's Java classes: classes by name, their static fields and methods,
/// instance calls, and tasks on the activity's UI thread. Handles are <see cref="IDisposable"/>:
/// dispose each one when done, as Java's local references must be released.
/// </summary>
public sealed class JavaBridge
{
    public JavaBridge(IJavaEnvironment environment) => Environment = environment;

    public IJavaEnvironment Environment { get; }

    /// <summary>The class of that name ("android.os.Build$VERSION"); a <see cref="JavaException"/> when there is none.</summary>
    public JavaClass FindClass(string name) => new(this, Environment.FindClass(name));

    /// <summary>Runs <paramref name="task"/> on the activity's UI thread.</summary>
    public void RunOnUiThread(Action task) => Environment.RunOnUiThread(task);

    internal JavaObject? Wrap(object? result) => result is JavaHandle h ? new JavaObject(this, h) : null;

    internal static object[] Unwrap(object[] args)
    {
        for (var i = 0; i < args.Length; i++)
            if (args[i] is JavaRef r) args[i] = r.Handle;
        return args;
    }
}

/// <summary>A released-once Java reference.</summary>
public abstract class JavaRef : IDisposable
{
    private readonly JavaHandle _handle;
    private protected readonly JavaBridge Bridge;

    private protected JavaRef(JavaBridge bridge, JavaHandle handle)
    {
        Bridge = bridge;
        _handle = handle;
    }

    public string ClassName => _handle.ClassName;
    public bool IsDisposed { get; private set; }

    internal JavaHandle Handle
    {
        get
        {
            ObjectDisposedException.ThrowIf(IsDisposed, this);
            return _handle;
        }
    }

    public void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        Bridge.Environment.Release(_handle);
    }

    public override string ToString() => ClassName;
}

/// <summary>A Java class: static fields and static methods.</summary>
public sealed class JavaClass : JavaRef
{
    internal JavaClass(JavaBridge bridge, JavaHandle handle) : base(bridge, handle) { }

    public int GetStaticInt(string field) => (int)Bridge.Environment.GetStaticField(Handle, field, JavaType.Int)!;

    /// <summary>A static object field; null when the field holds null.</summary>
    public JavaObject? GetStaticObject(string field) => Bridge.Wrap(Bridge.Environment.GetStaticField(Handle, field, JavaType.Object));

    public void CallStatic(string method, params object[] args) =>
        Bridge.Environment.CallStatic(Handle, method, JavaType.Void, JavaBridge.Unwrap(args));

    public JavaObject? CallStaticObject(string method, params object[] args) =>
        Bridge.Wrap(Bridge.Environment.CallStatic(Handle, method, JavaType.Object, JavaBridge.Unwrap(args)));
}

/// <summary>A Java object: instance methods.</summary>
public sealed class JavaObject : JavaRef
{
    internal JavaObject(JavaBridge bridge, JavaHandle handle) : base(bridge, handle) { }

    public void Call(string method, params object[] args) =>
        Bridge.Environment.Call(Handle, method, JavaType.Void, JavaBridge.Unwrap(args));

    public bool CallBool(string method, params object[] args) =>
        (bool)Bridge.Environment.Call(Handle, method, JavaType.Bool, JavaBridge.Unwrap(args))!;

    public int CallInt(string method, params object[] args) =>
        (int)Bridge.Environment.Call(Handle, method, JavaType.Int, JavaBridge.Unwrap(args))!;

    public JavaObject? CallObject(string method, params object[] args) =>
        Bridge.Wrap(Bridge.Environment.Call(Handle, method, JavaType.Object, JavaBridge.Unwrap(args)));
}
