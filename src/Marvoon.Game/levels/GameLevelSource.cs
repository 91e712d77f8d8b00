using System.Security.Cryptography;
using System.Text.Json;
using Marvoon.Engine.Logging;
using Marvoon.Game.gameplay;

namespace Marvoon.Game.levels;

/// <summary>
/// The game's levels for the level model: the player's level number, the catalogue of
/// <see cref="LevelConfigModel"/> and the map texts of <see cref="ResourceManager"/>. A level file
/// that does not decipher is logged and reported to the level model as a map it cannot read, so
/// the level start stops with a result the game scene can answer (back to the hall).
/// </summary>
public sealed class GameLevelSource(Func<int> currentLevel) : ILevelSource
{
    private const string Tag = "GameLevelSource";

    public int CurrentLevel => currentLevel();

    public int GetConfigLevel(int reallyLevel) => LevelConfigModel.Instance.GetConfigLevel(reallyLevel);

    public LevelConfig? GetLevelConfig(int levelId) => LevelConfigModel.Instance.GetLevelConfig(levelId);

    public string? GetEditLevelData(int levelId) => Deciphered(() => ResourceManager.GetEditLevelData(levelId), "h" + levelId);

    public string? GetCommonMapData(int mapId) => Deciphered(() => ResourceManager.GetCommonMapData(mapId), mapId.ToString());

    private static string? Deciphered(Func<string?> read, string name)
    {
        try
        {
            return read();
        }
        catch (Exception e) when (e is FormatException or CryptographicException)
        {
            Log.Error(Tag, "level file " + name + " cannot be deciphered: " + e.Message);
            throw new JsonException("level file " + name + " cannot be deciphered", e);
        }
    }
}
