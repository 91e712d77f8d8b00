/*
 * Gives the window tests a JSON layout: a stretched root, a 400 by 300 content panel in its centre
 * and a 200 by 80 button in the middle of that. The text is stored under three prefab paths, one
 * for each probe window.
 */
namespace Marvoon.Game.Tests.ui;

/// <summary>Small window layouts for the tests: a content panel with one button calling the window's OnClickOk.</summary>
public static class WindowLayouts
{
    /// <summary>
    /// The settings are pasted in by plain text replacement, so they must themselves be a valid
    /// JSON object.
    /// </summary>
    public static string Probe(string windowSettings = "{}") => """
        {
          "window": SETTINGS,
          "root": {
            "name": "probe", "rect": { "stretch": true },
            "children": [
              { "name": "content", "rect": { "anchor": [0.5, 0.5], "size": [400, 300] },
                "components": [ { "type": "Image", "color": "#FFFFFF" } ],
                "children": [
                  { "name": "btnOk", "rect": { "anchor": [0.5, 0.5], "size": [200, 80] },
                    "components": [ { "type": "Image", "color": "#00FF00" }, { "type": "Button", "onClick": "@:OnClickOk" } ] }
                ] }
            ]
          }
        }
        """.Replace("SETTINGS", windowSettings);

    public static void AddAll(OverlayResources resources, string settings = "{}")
    {
        resources.Set("Prefabs/test/probe_window", Probe(settings));
        resources.Set("Prefabs/test/second_probe_window", Probe(settings));
        resources.Set("Prefabs/test/third_probe_window", Probe(settings));
    }
}
