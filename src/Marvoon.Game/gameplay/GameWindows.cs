using Marvoon.Engine.Logging;
using Marvoon.Game.ui;

namespace Marvoon.Game.gameplay;

/// <summary>
/// Opens a window of the level by its class name. The level-end, shop, piggy and pause windows are written
/// apart from the game scene; while a class is not part of the game its opening fails the way the window system
/// fails any window it cannot create (logged, nothing shown) and the level goes on as it is.
/// </summary>
public static class GameWindows
{
    private const string Tag = "ViewFactory";

    private static readonly Dictionary<string, Type?> Known = new(StringComparer.Ordinal);

    public static BaseWindow? Open(string className, params object?[] param)
    {
        var type = Find(className);
        if (type is null)
        {
            Log.Error(Tag, "CreateWindow Error!!:: " + className + " , error :: no window class " + className);
            return null;
        }
        return ViewFactory.Instance.PopupWindow(type, param);
    }

    /// <summary>The window class of that name among the game's types, or null.</summary>
    public static Type? Find(string className)
    {
        lock (Known)
        {
            if (Known.TryGetValue(className, out var known)) return known;
            Type? found = null;
            foreach (var type in typeof(BaseWindow).Assembly.GetTypes())
            {
                if (type.Name == className && typeof(BaseWindow).IsAssignableFrom(type) && !type.IsAbstract)
                {
                    found = type;
                    break;
                }
            }
            Known[className] = found;
            return found;
        }
    }
}
