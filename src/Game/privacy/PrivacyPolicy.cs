using System.Reflection;

namespace Wreckfield.Game;

/// <summary>The privacy policy's text, shipped inside the game so its page needs no address and no network.</summary>
public static class PrivacyPolicy
{
    private const string ResourceName = "Wreckfield.PrivacyPolicy.txt";
    private static string? text;

    public static string Text => text ??= Read();

    private static string Read()
    {
        using var stream = typeof(PrivacyPolicy).Assembly.GetManifestResourceStream(ResourceName)
            ?? throw new InvalidOperationException($"The game was built without its privacy policy ({ResourceName}).");
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd().Replace("\r\n", "\n").TrimEnd();
    }
}
