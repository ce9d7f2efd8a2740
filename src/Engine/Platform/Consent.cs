namespace Wreckfield.Engine;

/// <summary>The player's answer to the privacy notice.</summary>
public enum ConsentAnswer { Unanswered, Accepted, Declined }

/// <summary>
/// The one gate between the game and anything that leaves the machine or records the player:
/// every web request and the analytics sink ask it first. The answer lives in the preference
/// store as "PrivacyConsent" (1 accepted, 0 declined; missing, or anything else, not answered),
/// so it holds across starts, headless runs and the simulated phone alike. Until the player has
/// answered the gate is shut: requests wait (<see cref="WebRequest"/>), events are held in
/// memory; an answer lets them go, or drops them.
/// </summary>
public static class Consent
{
    public const string Key = "PrivacyConsent";

    static Consent() => ClassWideState.Register(() => ChangedRun.Value = null);

    /// <summary>The stored answer.</summary>
    public static ConsentAnswer Answer => Prefs.HasKey(Key) ? Read(Prefs.GetInt(Key, -1)) : ConsentAnswer.Unanswered;

    /// <summary>Whether anything may be sent or recorded: only once the player has accepted.</summary>
    public static bool Allows => Answer == ConsentAnswer.Accepted;

    /// <summary>Whether the player has said no: what waits at the gate is dropped.</summary>
    public static bool Refused => Answer == ConsentAnswer.Declined;

    /// <summary>Raised on the main thread with the new answer whenever the player gives or changes it.</summary>
    private static readonly RunLocal<Action<ConsentAnswer>?> ChangedRun = new();
    public static event Action<ConsentAnswer>? Changed { add => ChangedRun.Value += value; remove => ChangedRun.Value -= value; }

    public static void Accept() => Give(ConsentAnswer.Accepted);

    public static void Decline() => Give(ConsentAnswer.Declined);

    /// <summary>Stores the answer and lets what waits at the gate go (accepted) or drops it (declined).</summary>
    public static void Give(ConsentAnswer answer)
    {
        if (answer == ConsentAnswer.Unanswered) throw new ArgumentOutOfRangeException(nameof(answer), "An answer is accepted or declined.");
        Prefs.SetInt(Key, answer == ConsentAnswer.Accepted ? 1 : 0);
        Log.Info($"Privacy: the player {(answer == ConsentAnswer.Accepted ? "accepted" : "declined")} the privacy notice.");
        WebRequest.ConsentGiven(answer);
        ChangedRun.Value?.Invoke(answer);
    }

    private static ConsentAnswer Read(int stored) => stored switch
    {
        1 => ConsentAnswer.Accepted,
        0 => ConsentAnswer.Declined,
        // A value we never write is no answer: better to ask again than to send on a guess.
        _ => ConsentAnswer.Unanswered,
    };
}
