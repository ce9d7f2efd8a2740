using System.Collections;
using Wreckfield.Engine;

namespace Wreckfield.Game;

/// <summary>
/// The row of marks both loading managers animate: all hidden, then revealed one by one half a
/// second apart. A reveal still running when the next one starts is left to finish beside it.
/// </summary>
internal static class LoadingMarks
{
    public const float RevealInterval = 0.5f;
    public const float FirstStart = 0.02f;
    public const float RestartInterval = 2f;

    // Shared by every reveal: a wait is only read when it is yielded.
    private static readonly WaitSeconds revealWait = new(RevealInterval);

    public static void HideAll(Image[]? images)
    {
        if (images == null) return;
        foreach (var image in images)
            if (Component.Alive(image)) image.SceneObject.SetActive(false);
    }

    public static IEnumerator Reveal(Image[]? images)
    {
        if (images == null) yield break;
        for (var i = 0; i < images.Length; i++)
        {
            yield return revealWait;
            var image = images[i];
            if (Component.Alive(image)) image.SceneObject.SetActive(true);
        }
    }
}
