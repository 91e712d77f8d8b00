using Marvoon.Engine.Logging;
using Marvoon.Engine.Scene;

namespace Marvoon.Game.platform;

/// <summary>
/// Delivery of a text message from the native side to a method of a named scene object, the way
/// native SDKs answer. The native side calls <see cref="Send"/> on the main thread (it posts there
/// first). A receiver's failure is logged here, so that no native callback can break the frame loop.
/// </summary>
public static class NativeMessages
{
    private const string Tag = "NativeMessages";

    /// <summary>True when an active object of that name had a component that took the message without failing.</summary>
    public static bool Send(SceneManager scenes, string objectName, string methodName, string message)
    {
        var target = scenes.Find(objectName);
        if (target is null)
        {
            Log.Warning(Tag, $"SendMessage: no object {objectName}; {methodName} dropped");
            return false;
        }
        var handled = false;
        foreach (var receiver in target.GetComponents<INativeMessageReceiver>())
        {
            try
            {
                handled |= receiver.OnNativeMessage(methodName, message);
            }
            catch (Exception ex)
            {
                Log.Error(Tag, $"SendMessage: {objectName}.{methodName} failed: {ex}");
                return false;
            }
        }
        if (!handled) Log.Warning(Tag, $"SendMessage: {objectName} has no method {methodName}");
        return handled;
    }
}
