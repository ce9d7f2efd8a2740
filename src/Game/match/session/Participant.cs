using Wreckfield.Engine;

namespace Wreckfield.Game;

/// <summary>
/// A player taking part in a match: the player slot whose input drives the car, the car, the
/// camera that follows it, its HUD, and its score and wrecks. The score and wrecks are the
/// slot's tally in the shared game state, which outlives the scene as the game state's fields
/// always have; the rest belongs to this match. The ranking knows the car by <see cref="Id"/>.
/// </summary>
public sealed class Participant
{
    public Participant(int slot = 0) => Slot = slot;

    /// <summary>The player slot, which is also the participant's key on the board.</summary>
    public int Slot { get; internal set; }

    public int Id => Slot;

    /// <summary>The name the board shows and the store keeps: the car's object name.</summary>
    public string Name => NameOf(Slot);

    /// <summary>"Player" for the first slot, "Player 2" for the second and so on.</summary>
    public static string NameOf(int slot) =>
        slot <= 0 ? SpawnCar.PlayerName : SpawnCar.PlayerName + " " + (slot + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Roster index of the car this participant drives.</summary>
    public int CarIndex { get; set; }

    /// <summary>The car with its upgrade levels and look, as the match's setup took them from the store.</summary>
    public CarChoice CarChoice { get; set; } = new();

    /// <summary>The live car, once spawned (a new one after every wreck).</summary>
    public SceneObject? Car { get; set; }

    public Camera? Camera { get; set; }

    /// <summary>The HUD labels of this participant's own numbers.</summary>
    public Label? ScoreLabel;
    public Label? DestroyedLabel;

    /// <summary>The nitro button is held.</summary>
    public bool Nos;

    /// <summary>A second player's nitro button was let go: the car's next physics step winds its boost down once.</summary>
    public bool NosReleased;

    /// <summary>The fire button is held: this participant's launchers shoot.</summary>
    public bool Fire;

    public float Score
    {
        get => GameManager.Instance.TallyOf(Slot).Score;
        set => GameManager.Instance.TallyOf(Slot).Score = value;
    }

    /// <summary>Health this participant's cars have lost to hits in this match.</summary>
    public float DamageTaken => GameManager.Instance.TallyOf(Slot).DamageTaken;

    public int Wrecks
    {
        get => GameManager.Instance.TallyOf(Slot).Wrecks;
        set => GameManager.Instance.TallyOf(Slot).Wrecks = value;
    }
}

/// <summary>A player slot's score and wrecks, kept by the shared game state across scenes.</summary>
public sealed class PlayerTally
{
    public float Score;
    public int Wrecks;

    /// <summary>Health the slot's cars have lost to hits this match, across its wrecks.</summary>
    public float DamageTaken;
}
