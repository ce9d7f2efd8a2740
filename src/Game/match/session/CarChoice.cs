using Wreckfield.Engine;
using Wreckfield.Template;

namespace Wreckfield.Game;

/// <summary>
/// The look a car was given in the garage, as kept in the store: the paint value, the livery
/// value (a pattern or a decal) and the two bumpers (null when none was ever chosen, so the
/// template's own stays). Values are read as the store holds them; <see cref="CarLooks.PutOn(VX_ModApplier, CarLook)"/>
/// ignores what names no real choice.
/// </summary>
public sealed record CarLook(string Paint, string Livery, int? FrontBumper, int? BackBumper)
{
    public static readonly CarLook None = new("", "", null, null);

    /// <summary>The look kept in the store for the car whose keys start with <paramref name="car"/>.</summary>
    public static CarLook Stored(string car)
    {
        if (car.Length == 0) return None;
        return new CarLook(
            Prefs.GetString(CarLooks.PaintKey(car), ""),
            Prefs.GetString(CarLooks.LiveryKey(car), ""),
            Prefs.HasKey(CarLooks.FrontBumperKey(car)) ? Prefs.GetInt(CarLooks.FrontBumperKey(car), 0) : null,
            Prefs.HasKey(CarLooks.BackBumperKey(car)) ? Prefs.GetInt(CarLooks.BackBumperKey(car), 0) : null);
    }
}

/// <summary>
/// The car a player takes into a match: the roster's car, the upgrade levels bought for it and
/// the look it was given, taken from the store when the match is set up. The match car is built
/// from this, so each player's car carries its own levels and look whichever car the other
/// player drives.
/// </summary>
public sealed record CarChoice
{
    /// <summary>Roster index of the car.</summary>
    public int CarIndex { get; init; }

    /// <summary>The name the car's keys start with (its copies' name), empty for an index outside the roster.</summary>
    public string CarName { get; init; } = "";

    /// <summary>The upgrade levels, one per word of <see cref="PrefKeys.UpgradeWords"/> in that order.</summary>
    public IReadOnlyList<int> Levels { get; init; } = new int[PrefKeys.UpgradeWords.Length];

    public CarLook Look { get; init; } = CarLook.None;

    /// <summary>The car at <paramref name="carIndex"/> as the store holds it now: its levels and its kept look.</summary>
    public static CarChoice FromStore(int carIndex)
    {
        var words = PrefKeys.UpgradeWords;
        var levels = new int[words.Length];
        for (var i = 0; i < words.Length; i++) levels[i] = Prefs.GetInt(PrefKeys.Level(words[i], carIndex), 0);
        var name = NameOf(carIndex);
        return new CarChoice { CarIndex = carIndex, CarName = name, Levels = levels, Look = CarLook.Stored(name) };
    }

    /// <summary>The name the keys of the roster's car <paramref name="carIndex"/> start with.</summary>
    public static string NameOf(int carIndex)
    {
        var cars = VX_PlayerCars.Load()?.cars;
        if (cars == null || carIndex < 0 || carIndex >= cars.Length) return "";
        return cars[carIndex].playerCar?.GetComponent<KeptLook>()?.CarName ?? "";
    }
}
