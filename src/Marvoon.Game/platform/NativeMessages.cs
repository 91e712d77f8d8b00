using Marvoon.Engine.Logging;

namespace Marvoon.Game.platform;

/// <summary>
/// Delivery of a text message from the native side to a method of a named game object, the way
/// native SDKs answer. Receivers register by object and method name; the native side calls
/// <see cref="Send"/> on the main thread (it posts there first). A receiver's failure is logged
/// here so that no native callback can break the frame loop.
/// </summary>
public static class NativeMessages
{
    private const string Tag = "NativeMessages";
    private static readonly Dictionary<(string Object, string Method), Action<string>> Receivers = new();

    public static void Register(string objectName, string methodName, Action<string> receiver) =>
        Receivers[(objectName, methodName)] = receiver;

    public static void Unregister(string objectName, string methodName, Action<string> receiver)
    {
        if (Receivers.TryGetValue((objectName, methodName), out var current) && current == receiver)
        {
            Receivers.Remove((objectName, methodName));
        }
    }

    /// <summary>Calls the receiver; true when one was registered and returned normally.</summary>
    public static bool Send(string objectName, string methodName, string message)
    {
        if (!Receivers.TryGetValue((objectName, methodName), out var receiver))
        {
            Log.Warning(Tag, $"SendMessage: no receiver {objectName}.{methodName}; message dropped");
            return false;
        }
        try
        {
            receiver(message);
            return true;
        }
        catch (Exception ex)
        {
            Log.Error(Tag, $"SendMessage: {objectName}.{methodName} failed: {ex}");
            return false;
        }
    }

    internal static void Clear() => Receivers.Clear();
}
