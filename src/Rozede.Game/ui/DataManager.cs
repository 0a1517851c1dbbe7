using Rozede.Engine;
using Rozede.Engine.Ui;

namespace Rozede.Game;

/// <summary>
/// Owns the saved game record. The first one created stays in charge for the life of the app
/// and survives scene loads; later ones remove themselves. Operations are public so scene
/// buttons and events can call them.
/// </summary>
public class DataManager : Component
{
    public static DataManager _Instance;

    [NotSerialized] public GameData Data;

    /// <summary>The cached manager, or the first one of the loaded scenes.</summary>
    public static DataManager Instance
    {
        get
        {
            if (_Instance == null) _Instance = SceneObject.FindFirstOfType<DataManager>();
            return _Instance;
        }
    }

    protected override void WhenCreated() => Initialized();

    public void Initialized()
    {
        // A lookup through Instance during the creation pass may already have cached this one.
        if (_Instance != null && _Instance != this)
        {
            Destroy(sceneObject);
            return;
        }
        _Instance = this;
        SceneObject.SurviveSceneLoads(sceneObject);

        if (SaveLoadData.FileCheck())
        {
            if (SaveLoadData.TryLoadData(out var data, out var problem))
            {
                Data = data;
                DebugLog.Info("Load From file", this);
                return;
            }
            // Keep the bad file for inspection rather than overwrite it.
            var aside = SaveLoadData.MoveAside();
            if (aside == null)
            {
                DebugLog.Error($"Saved data could not be read: {problem}; the file stays in place and is not overwritten now, playing on defaults", this);
                Data = new GameData();
                return;
            }
            DebugLog.Error($"Saved data could not be read: {problem}; kept as {System.IO.Path.GetFileName(aside)}, starting from defaults", this);
        }
        Data = new GameData();
        SaveLoadData.SaveData(Data);
        DebugLog.Info("Default", this);
    }

    /// <summary>Adds (or with a negative amount spends) coins, shows "X" and the balance, and saves.</summary>
    public void SetCoins(int coins, TextLabel text)
    {
        Data.m_PlayerData.PlayerCoins += coins;
        if (text) text.text = "X" + Data.m_PlayerData.PlayerCoins;
        SaveAndLoad();
    }

    public int GetCoins() => Data.m_PlayerData.PlayerCoins;

    public void Save() => SaveLoadData.SaveData(Data);

    public void Load() => Data = SaveLoadData.LoadData();

    /// <summary>Saves, then reads back, so the record in memory is always what the file holds.</summary>
    public void SaveAndLoad()
    {
        SaveLoadData.SaveData(Data);
        Data = SaveLoadData.LoadData();
    }

    public bool LevelIsUnlock(int Episodeindex, int Levelindex) =>
        Data.m_EpisodeData[Episodeindex].m_LevelData[Levelindex].Unlock;

    public string CurrentLevelScene() =>
        Data.m_EpisodeData[Data.CurrentEpisode].m_LevelData[Data.CurrentLevel].LevelSceneName;

    /// <summary>Unlocks the level after the current one, in memory only; the next save writes it.</summary>
    public void UnlockNextLevel()
    {
        var levels = Data.m_EpisodeData[Data.CurrentEpisode].m_LevelData;
        int next = Data.CurrentLevel + 1;
        if (next < 0 || next >= levels.Length || levels[next] == null) return;
        levels[next].Unlock = true;
    }

    public void UnlockAllLevels(int episode)
    {
        foreach (var level in Data.m_EpisodeData[episode].m_LevelData)
            if (level != null) level.Unlock = true;
        SaveAndLoad();
    }

    public void UnlockAllWeapons()
    {
        foreach (var category in Data.m_WeaponData.m_Weapons)
        {
            if (category?.Weapon == null) continue;
            foreach (var weapon in category.Weapon)
                if (weapon != null) weapon.unlock = true;
        }
        SaveAndLoad();
    }
}
