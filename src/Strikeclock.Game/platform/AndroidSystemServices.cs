using Strikeclock.Engine;

namespace Strikeclock.Game;

/// <summary>The desktop's Android settings: which applications count as installed (none unless the scene says so).</summary>
public class AndroidDevice : Component
{
    public string[] installedPackages = Array.Empty<string>();

    public static IReadOnlyList<string> InstalledIn(World? world) =>
        world?.FindComponent<AndroidDevice>(includeHidden: true)?.installedPackages ?? Array.Empty<string>();
}

/// <summary>
/// The Android system services the social buttons use, as the desktop answers them: the package manager's list of
/// installed packages (from <see cref="AndroidDevice"/>), send intents, and file addresses. Starting a send
/// intent with a screenshot shows the file in the desktop's file manager (or says where it is when none can be
/// started); any other intent finds no activity.
/// </summary>
public static class AndroidSystemServices
{
    public const string IntentClass = "android.content.Intent";
    public const string UriClass = "android.net.Uri";
    public const string PackageManagerClass = "android.content.pm.PackageManager";
    public const string ActionSend = "android.intent.action.SEND";
    public const string ExtraText = "android.intent.extra.TEXT";
    public const string ExtraStream = "android.intent.extra.STREAM";

    /// <summary>Adds the classes and the activity's methods to the bridge (the bridge does this when it starts).</summary>
    internal static void Register()
    {
        AndroidBridge.Register(IntentClass,
            args => args.Length == 0 ? new DesktopIntent() : throw new AndroidJavaException($"java.lang.NoSuchMethodError: no constructor of {IntentClass} takes {args.Length} arguments"),
            new Dictionary<string, Func<object?>>
            {
                ["ACTION_SEND"] = () => ActionSend,
                ["EXTRA_TEXT"] = () => ExtraText,
                ["EXTRA_STREAM"] = () => ExtraStream,
            });
        AndroidBridge.Register(UriClass, null, null, new Dictionary<string, Func<object?[], object?>>
        {
            ["parse"] = args => args is [string text]
                ? AndroidJavaObject.Wrap(UriClass, new DesktopUri(text))
                : throw new AndroidJavaException("java.lang.IllegalArgumentException: Uri.parse takes one string"),
        });
        AndroidBridge.RegisterActivityMethod("getPackageManager", _ => AndroidJavaObject.Wrap(PackageManagerClass, new DesktopPackageManager()));
        AndroidBridge.RegisterActivityMethod("startActivity", args => args is [AndroidJavaObject { Peer: DesktopIntent intent }]
            ? intent.Start()
            : throw new AndroidJavaException("java.lang.IllegalArgumentException: startActivity takes an intent"));
    }

    private sealed class DesktopPackageManager : AndroidPeer
    {
        public override object? Call(string method, object?[] args)
        {
            if (method != "getInstalledPackages") throw NoMethod(PackageManagerClass, method);
            if (args is not [int]) throw new AndroidJavaException("java.lang.IllegalArgumentException: getInstalledPackages takes the flags");
            var packages = AndroidDevice.InstalledIn(World.Current)
                .Select(name => AndroidJavaObject.Wrap("android.content.pm.PackageInfo", new PackageInfo(name))).ToArray();
            return AndroidJavaObject.Wrap("java.util.List", new JavaList(packages));
        }
    }

    private sealed class JavaList(AndroidJavaObject[] items) : AndroidPeer
    {
        public override object? Call(string method, object?[] args) => method switch
        {
            "size" => items.Length,
            "get" when args is [int i] && i >= 0 && i < items.Length => items[i],
            "get" => throw new AndroidJavaException($"java.lang.IndexOutOfBoundsException: Index {(args.Length > 0 ? args[0] : "?")} out of bounds for length {items.Length}"),
            _ => throw NoMethod("java.util.List", method),
        };
    }

    private sealed class PackageInfo(string name) : AndroidPeer
    {
        public override object? Call(string method, object?[] args) => throw NoMethod("android.content.pm.PackageInfo", method);
        public override object? GetField(string field) => field == "packageName" ? name : base.GetField(field);
    }

    /// <summary>An address made by Uri.parse.</summary>
    public sealed class DesktopUri(string text) : AndroidPeer
    {
        public string Text { get; } = text;
        public override object? Call(string method, object?[] args) => method == "toString" ? Text : throw NoMethod(UriClass, method);
    }

    /// <summary>A send intent being filled in; the last type set is the one that counts.</summary>
    public sealed class DesktopIntent : AndroidPeer
    {
        public string? Action { get; private set; }
        public string? Type { get; private set; }
        public Dictionary<string, object?> Extras { get; } = new(StringComparer.Ordinal);

        public override object? Call(string method, object?[] args)
        {
            switch (method)
            {
                case "setAction" when args is [string action]: Action = action; return null;
                case "setType" when args is [string type]: Type = type; return null;
                case "putExtra" when args is [string key, var value]: Extras[key] = value; return null;
                default: throw NoMethod(IntentClass, method);
            }
        }

        /// <summary>What the desktop does with a started intent: a shared screenshot is shown in the file manager.</summary>
        internal object? Start()
        {
            var world = World.Current;
            if (Action != ActionSend || Extras.GetValueOrDefault(ExtraStream) is not AndroidJavaObject { Peer: DesktopUri uri }
                || !uri.Text.StartsWith("file://", StringComparison.Ordinal) || world == null)
                throw new AndroidJavaException("android.content.ActivityNotFoundException: No Activity found to handle Intent { act=" + Action + " }");
            var path = uri.Text["file://".Length..];
            world.Log.Info($"Share ({Type}): {path}");
            // The file is written either way; a desktop without a file manager to show it is no reason to fail.
            if (!world.Application.RevealFile(path)) world.Log.Warning("The shared screenshot is at " + path);
            return null;
        }
    }
}
