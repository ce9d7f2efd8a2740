using Wreckfield.Engine;

namespace Wreckfield.Game;

/// <summary>
/// Puts the privacy notice away once the player has answered, wherever the answer was given (the
/// notice itself, or the policy page opened from it). The notice shows on the first start, as it
/// always has; a player who closes it unanswered sends nothing, and can answer later on the
/// options' PRIVACY POLICY page.
/// </summary>
public sealed class ConsentNotice : Component
{
    public VX_MainMenuHandler? handler;

    protected override void WhenCreated() => Consent.Changed += Answered;

    protected override void WhenDestroyed() => Consent.Changed -= Answered;

    private void Answered(ConsentAnswer _) => handler?.PrivacyScreen(false);
}

/// <summary>Shows the stored answer to the privacy notice, kept current while its page is open.</summary>
public sealed class ConsentAnswerLabel : Component
{
    public const string AcceptedText = "You accepted: the game may fetch its online extras and record how it is played.";
    public const string DeclinedText = "You declined: nothing is sent and nothing is recorded.";
    public const string UnansweredText = "You have not answered yet: nothing is sent until you do.";

    public Label? label;

    protected override void EveryFrame()
    {
        if (label == null) return;
        label.Text = Consent.Answer switch
        {
            ConsentAnswer.Accepted => AcceptedText,
            ConsentAnswer.Declined => DeclinedText,
            _ => UnansweredText,
        };
    }
}
