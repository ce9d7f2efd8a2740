using Wreckfield.Engine;

namespace Wreckfield.Desktop;

/// <summary>
/// The desktop's pad motors. The bound Raylib-cs has the vibration call, but the native library
/// it ships is built on a window layer without pad motors: on Linux, Windows and macOS the call
/// only logs "not available on target platform". Calling it on every hit would fill the log and
/// move nothing, so the desktop answers the game's rumble with nothing until a native build that
/// drives the motors is bound; then this is where each slot's pad device gets the call.
/// </summary>
internal sealed class PadMotors : IPadRumble
{
    public void Rumble(int slot, float heavy, float light, float seconds) { }
}
