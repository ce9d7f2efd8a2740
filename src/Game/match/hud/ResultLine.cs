using Wreckfield.Engine;

namespace Wreckfield.Game;

/// <summary>
/// A line of the result panel written once, when the match's result is shown: the handler's
/// result moment is listened to only while the line is enabled.
/// </summary>
public abstract class ResultLine : Component
{
    public gameHandler? Handler;
    public Label? Text;

    protected override void WhenEnabled()
    {
        if (Handler != null) Handler.ResultShown += Show;
    }

    protected override void WhenDisabled()
    {
        if (Handler != null) Handler.ResultShown -= Show;
    }

    private void Show(gameHandler h)
    {
        if (Text != null) Text.Text = Say(h);
    }

    /// <summary>What the line says for the match just ended ("" for nothing).</summary>
    protected abstract string Say(gameHandler h);
}
