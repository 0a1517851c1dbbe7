namespace Rozede.Game;

// The saved game record. Plain classes with public fields: RecordFormat writes the public
// instance fields in declaration order, so adding a field here adds it to the file.

/// <summary>The root of the saved record; a new one holds the default record.</summary>
public class GameData
{
    public PlayerData m_PlayerData;
    public CharacterData m_CharacterData;
    public WeaponData m_WeaponData;
    public int CurrentEpisode;
    public int CurrentLevel;
    public EpisodeData[] m_EpisodeData;

    public const int DefaultLevelCount = 10;

    public GameData()
    {
        m_PlayerData = new PlayerData(0);
        m_CharacterData = new CharacterData(0);
        m_WeaponData = new WeaponData();
        m_EpisodeData = new EpisodeData[1];
        m_EpisodeData[0] = new EpisodeData(DefaultLevelCount, true);
        for (int i = 0; i < DefaultLevelCount; i++)
            m_EpisodeData[0].m_LevelData[i] = new LevelData("Level" + (i + 1), i == 0);
        CurrentEpisode = 0;
        CurrentLevel = 0;
    }
}

public class PlayerData
{
    public int PlayerCoins;
    public PlayerData(int coins) { PlayerCoins = coins; }
}

public class CharacterData
{
    public int CurrentCharacter;
    public CharacterData(int character) { CurrentCharacter = character; }
}

public class EpisodeData
{
    public int EpisodeTotalLevel;
    public bool Unlock;
    /// <summary>One slot per level, empty until the levels are filled in.</summary>
    public LevelData[] m_LevelData;

    public EpisodeData(int totalLevels, bool unlock)
    {
        EpisodeTotalLevel = totalLevels;
        Unlock = unlock;
        m_LevelData = new LevelData[totalLevels];
    }
}

public class LevelData
{
    public string LevelSceneName;
    public bool Unlock;

    public LevelData(string levelSceneName, bool unlock)
    {
        LevelSceneName = levelSceneName;
        Unlock = unlock;
    }
}

/// <summary>Selected weapons and the unlock table: two categories of five, the first of each unlocked.</summary>
public class WeaponData
{
    public int CurrentLightWeapon;
    public int CurrentHeavyWeapon;
    public int CurrentRangedWeapon;
    public WeaponCategoriesData[] m_Weapons;

    public const int CategoryCount = 2;
    public const int WeaponsPerCategory = 5;

    public WeaponData()
    {
        m_Weapons = new WeaponCategoriesData[CategoryCount];
        for (int c = 0; c < CategoryCount; c++)
        {
            m_Weapons[c] = new WeaponCategoriesData(WeaponsPerCategory);
            for (int w = 0; w < WeaponsPerCategory; w++)
                m_Weapons[c].Weapon[w] = new WeaponSelectionData(w == 0);
        }
    }
}

public class WeaponCategoriesData
{
    public WeaponSelectionData[] Weapon;
    public WeaponCategoriesData(int count) { Weapon = new WeaponSelectionData[count]; }
}

public class WeaponSelectionData
{
    public string Name = "Weapon";
    public bool unlock;
    public WeaponSelectionData(bool unlock) { this.unlock = unlock; }
}
