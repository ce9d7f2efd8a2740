namespace Wreckfield.Game;

/// <summary>
/// Every key the game keeps in the preference store. Composed keys are built at each use from
/// fresh reads (car names, car ids), never cached, so they always agree with what is stored.
/// </summary>
public static class PrefKeys
{
    public const string Currency = "Currency";
    public const string SelectedPlayerCarIndex = "SelectedPlayerCarIndex";
    public const string Mode = "Mode";
    public const string SelectedModeIndex = "SelectedModeIndex";
    public const string FirstRun = "FirstRun";
    public const string FirstTime = "FirstTime";
    public const string Position1 = "Position1";
    public const string Position2 = "Position2";
    public const string Position3 = "Position3";
    public const string SelectedDriveType = "SelectedDriveType";
    public const string CurrentFrontBumper = "CurrentFrontBumper";
    public const string CurrentBackBumper = "CurrentBackBumper";

    public const string Sounds = "Sounds";
    public const string Music = "Music";
    public const string Sound = "Sound";
    public const string Quality = "Quality";
    public const string Controls = "Controls";
    public const string ControlLeftRight = "ControlLeftRight";
    public const string Steering = "Steering";
    public const string SteerSens = "SteerSens";

    public const string FreeCash = "FreeCash";
    public const string IsFreeCash = "IsFreeCash";
    public const string DoublingReward = "DoublingReward";
    public const string DoubleReward = "DoubleReward";
    public const string RewardGot = "RewardGot";
    public const string MyRewardKey = "MY_REWARD_KEY";
    public const string RateUs = "RateUs";
    public const string WasUserLogin = "wasUserLogin";

    public const string BestScoreOneWay = "bestScoreOneWay";
    public const string BestScoreTwoWay = "bestScoreTwoWay";
    public const string BestScoreTimeAttack = "bestScoreTimeAttack";
    public const string BestScoreBomb = "bestScoreBomb";

    /// <summary>The difficulty chosen on the mode screen, by name ("EASY", "NORMAL", "HARD"); missing plays NORMAL.</summary>
    public const string Difficulty = "Difficulty";

    /// <summary>The arena chosen on the arena screen, by its layout's key; missing plays the first arena.</summary>
    public const string Arena = "Arena";

    /// <summary>The words of the six upgrades, in shop order.</summary>
    public static readonly string[] UpgradeWords = { "Engine", "Turbo", "Brake", "Transmission", "Suspension", "Nitro" };

    public static string Owned(string carName) => Compose(carName, "Owned");
    public static string OwnedFrontBumper(string carName, int bumper) => Compose(carName, "OwnedFrontBumper", Num(bumper));
    public static string OwnedBackBumper(string carName, int bumper) => Compose(carName, "OwnedBackBumper", Num(bumper));
    public static string OwnedTexture(string carName, string choice) => Compose(carName, "OwnedTexture", choice);
    public static string OwnedPattern(string carName, string choice) => Compose(carName, "OwnedPattern", choice);
    public static string OwnedDecal(string carName, string choice) => Compose(carName, "OwneddECAL", choice);

    /// <summary>
    /// Whether a purchase writes <paramref name="key"/>: every ownership key (car name + "Owned",
    /// the owned bumpers, textures, patterns and decals) and every upgrade level (an upgrade word
    /// followed by digits). These are on the disk before their write returns, as "Currency" is,
    /// so a crash right after a purchase never keeps the coins gone and the item missing.
    /// </summary>
    public static bool IsWrittenOnPurchase(string key)
    {
        if (key.Contains("Owned", StringComparison.Ordinal)) return true;
        foreach (var word in UpgradeWords)
        {
            if (key.Length <= word.Length || !key.StartsWith(word, StringComparison.Ordinal)) continue;
            bool digits = true;
            for (int i = word.Length; i < key.Length && digits; i++) digits = char.IsAsciiDigit(key[i]);
            if (digits) return true;
        }
        return false;
    }

    public static string CarIdKey(int carIndex) => Compose("CarID", Num(carIndex));

    /// <summary>The car id is read afresh at every use; nothing writes it, so it reads 0.</summary>
    public static int CarId(int carIndex) => Wreckfield.Engine.Prefs.GetInt(CarIdKey(carIndex), 0);

    /// <summary>Level key of one upgrade of one car: word, car index, car id, no separators.</summary>
    public static string Level(string upgradeWord, int carIndex) => Compose(upgradeWord, Num(carIndex), Num(CarId(carIndex)));

    /// <summary>
    /// The concatenation of the parts. Keys are composed afresh from their parts at every use;
    /// the resulting strings are kept, so the garage's per-frame reads make no garbage.
    /// </summary>
    public static string Compose(string a, string b, string c = "")
    {
        var k = (a, b, c);
        lock (composed)
        {
            if (!composed.TryGetValue(k, out var s))
            {
                s = string.Concat(a, b, c);
                if (composed.Count < MaxComposed) composed[k] = s;
            }
            return s;
        }
    }

    /// <summary>A whole number in decimal without leading zeros.</summary>
    public static string Num(int n) =>
        n >= 0 && n < SmallNumbers.Length ? SmallNumbers[n] : n.ToString(System.Globalization.CultureInfo.InvariantCulture);

    private const int MaxComposed = 8192;
    private static readonly Dictionary<(string, string, string), string> composed = new();
    private static readonly string[] SmallNumbers = Enumerable.Range(0, 128).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToArray();
}
