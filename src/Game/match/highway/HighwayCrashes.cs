using Wreckfield.Engine;

namespace Wreckfield.Game;

/// <summary>Tells the highway run about every hard hit of the player's car on a traffic car.</summary>
public sealed class HighwayCrashes : Component
{
    public HighwayRun? Run;

    protected override void WhenContactBegins(Contact contact)
    {
        if (Run == null || !contact.Other.CompareTag(Tags.Traffic)) return;
        Run.Crash(contact.RelativeSpeed);
    }
}
