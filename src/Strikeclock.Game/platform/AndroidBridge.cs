using Strikeclock.Engine;

namespace Strikeclock.Game;

/// <summary>What the Android side throws for a class, field or method it does not have.</summary>
public sealed class AndroidJavaException : Exception
{
    public AndroidJavaException(string message) : base(message) { }
}

/// <summary>
/// The desktop's answer to one Android-side object: the methods the game calls on it. Each stand-in keeps its
/// own state, as the real object would.
/// </summary>
public abstract class AndroidPeer
{
    /// <summary>Runs a method; throws <see cref="AndroidJavaException"/> for one the class does not have.</summary>
    public abstract object? Call(string method, object?[] args);

    /// <summary>Reads a field; throws <see cref="AndroidJavaException"/> for one the class does not have.</summary>
    public virtual object? GetField(string field) =>
        throw new AndroidJavaException($"java.lang.NoSuchFieldError: no field \"{field}\" in {GetType().Name}");

    protected AndroidJavaException NoMethod(string className, string method) =>
        new($"java.lang.NoSuchMethodError: no method \"{method}\" in class {className}");
}

/// <summary>An object on the Android side, held by the game (the engine's bridge to the Android runtime).</summary>
public class AndroidJavaObject
{
    private protected AndroidJavaObject(AndroidPeer? peer, string className)
    {
        ClassName = className;
        Peer = peer;
    }

    /// <summary>Constructs an object of an Android class with the given constructor arguments.</summary>
    public AndroidJavaObject(string className, params object?[] args) : this(AndroidBridge.Construct(className, args), className) { }

    /// <summary>An object the desktop stand-in answers with <paramref name="peer"/> (a field's value, a method's result).</summary>
    public static AndroidJavaObject Wrap(string className, AndroidPeer peer) => new(peer, className);

    public string ClassName { get; }
    public AndroidPeer? Peer { get; }

    public void Call(string method, params object?[] args) => Invoke(method, args);

    public T Call<T>(string method, params object?[] args) => (T)Invoke(method, args)!;

    /// <summary>Reads one of the object's fields.</summary>
    public T Get<T>(string field)
    {
        if (Peer == null) throw new AndroidJavaException($"java.lang.NoSuchFieldError: {ClassName} has no instance to read \"{field}\" from");
        return (T)Peer.GetField(field)!;
    }

    private object? Invoke(string method, object?[] args)
    {
        if (Peer == null) throw new AndroidJavaException($"java.lang.NoSuchMethodError: {ClassName} has no instance to call \"{method}\" on");
        return Peer.Call(method, args);
    }

    public override string ToString() => "Android object " + ClassName;
}

/// <summary>An Android class, for its class-wide fields.</summary>
public sealed class AndroidJavaClass : AndroidJavaObject
{
    public AndroidJavaClass(string className) : base(null, className)
    {
        if (!AndroidBridge.Knows(className)) throw new AndroidJavaException("java.lang.ClassNotFoundException: " + className);
    }

    public T GetStatic<T>(string field) => (T)AndroidBridge.GetStatic(ClassName, field)!;

    /// <summary>Runs one of the class's class-wide methods.</summary>
    public T CallStatic<T>(string method, params object?[] args) => (T)AndroidBridge.CallStatic(ClassName, method, args)!;
}

/// <summary>
/// The stand-in for the Android runtime on the desktop: a small object model that answers exactly the classes,
/// fields and methods the game uses, with desktop behaviour behind them. Anything else is refused as Android
/// would refuse it, with an <see cref="AndroidJavaException"/>.
/// </summary>
public static class AndroidBridge
{
    /// <summary>The engine's Android player class, whose "currentActivity" is the running activity.</summary>
    public const string PlayerClass = "com.strikeclock.engine.GamePlayer";
    public const string SoundPoolClass = "com.tazu.soundpool.SoundPoool";

    private sealed class ClassEntry
    {
        public Func<object?[], AndroidPeer>? Construct;
        public readonly Dictionary<string, Func<object?>> Statics = new(StringComparer.Ordinal);
        public readonly Dictionary<string, Func<object?[], object?>> StaticMethods = new(StringComparer.Ordinal);
    }

    private static readonly Dictionary<string, Func<object?[], object?>> ActivityMethods = new(StringComparer.Ordinal);

    private static readonly Dictionary<string, ClassEntry> Classes = new(StringComparer.Ordinal);
    private static readonly object Gate = new();

    static AndroidBridge()
    {
        var activity = AndroidJavaObject.Wrap(PlayerClass + "$Activity", new DesktopActivity());
        Register(PlayerClass, null, new Dictionary<string, Func<object?>> { ["currentActivity"] = () => activity });
        Register(SoundPoolClass, args => args.Length == 0
            ? new DesktopSoundPool()
            : throw new AndroidJavaException($"java.lang.NoSuchMethodError: no constructor of {SoundPoolClass} takes {args.Length} arguments"));
        AndroidSystemServices.Register();
    }

    /// <summary>Adds (or replaces) a class the desktop answers: how it is constructed and its class-wide fields.</summary>
    public static void Register(string className, Func<object?[], AndroidPeer>? construct, IReadOnlyDictionary<string, Func<object?>>? statics = null,
        IReadOnlyDictionary<string, Func<object?[], object?>>? staticMethods = null)
    {
        lock (Gate)
        {
            var entry = new ClassEntry { Construct = construct };
            if (statics != null) foreach (var (k, v) in statics) entry.Statics[k] = v;
            if (staticMethods != null) foreach (var (k, v) in staticMethods) entry.StaticMethods[k] = v;
            Classes[className] = entry;
        }
    }

    /// <summary>Adds (or replaces) a method of the running activity beyond the ones it answers itself.</summary>
    public static void RegisterActivityMethod(string method, Func<object?[], object?> call)
    {
        lock (Gate) ActivityMethods[method] = call;
    }

    public static bool Knows(string className) { lock (Gate) return Classes.ContainsKey(className); }

    internal static AndroidPeer Construct(string className, object?[] args)
    {
        ClassEntry? entry;
        lock (Gate) Classes.TryGetValue(className, out entry);
        if (entry == null) throw new AndroidJavaException("java.lang.ClassNotFoundException: " + className);
        if (entry.Construct == null) throw new AndroidJavaException($"java.lang.InstantiationException: {className} cannot be constructed");
        return entry.Construct(args ?? Array.Empty<object?>());
    }

    internal static object? GetStatic(string className, string field)
    {
        ClassEntry? entry;
        lock (Gate) Classes.TryGetValue(className, out entry);
        if (entry == null) throw new AndroidJavaException("java.lang.ClassNotFoundException: " + className);
        if (!entry.Statics.TryGetValue(field, out var get)) throw new AndroidJavaException($"java.lang.NoSuchFieldError: no static field \"{field}\" in class {className}");
        return get();
    }

    internal static object? CallStatic(string className, string method, object?[] args)
    {
        ClassEntry? entry;
        lock (Gate) Classes.TryGetValue(className, out entry);
        if (entry == null) throw new AndroidJavaException("java.lang.ClassNotFoundException: " + className);
        if (!entry.StaticMethods.TryGetValue(method, out var call)) throw new AndroidJavaException($"java.lang.NoSuchMethodError: no static method \"{method}\" in class {className}");
        return call(args ?? Array.Empty<object?>());
    }

    /// <summary>The running activity: on the desktop, the game's window.</summary>
    private sealed class DesktopActivity : AndroidPeer
    {
        public override object? Call(string method, object?[] args)
        {
            if (method == "getPackageName") return World.Current?.Application.Identifier ?? "";
            Func<object?[], object?>? extra;
            lock (Gate) ActivityMethods.TryGetValue(method, out extra);
            return extra != null ? extra(args) : throw NoMethod(PlayerClass + "$Activity", method);
        }
    }
}

/// <summary>
/// The native sound pool's stand-in. On the desktop the engine's own mixer plays every sound, so the pool only
/// remembers that it was started, and for which activity.
/// </summary>
public sealed class DesktopSoundPool : AndroidPeer
{
    public bool Initialised { get; private set; }
    public AndroidJavaObject? Activity { get; private set; }

    public override object? Call(string method, object?[] args)
    {
        if (method != "initSound") throw NoMethod(AndroidBridge.SoundPoolClass, method);
        if (args.Length != 1 || args[0] is not AndroidJavaObject activity)
            throw new AndroidJavaException("java.lang.IllegalArgumentException: initSound takes the activity");
        Activity = activity;
        Initialised = true;
        World.Current?.Log.Info("Sound pool started.");
        return null;
    }
}
