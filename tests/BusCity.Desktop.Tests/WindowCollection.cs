namespace BusCity.Desktop.Tests;

// Each window test starts a game under software GL; several at once starve each other of the CPU, and a
// window killed while its game is still starting up on a starved machine does not always exit (see the
// note on the destroyed-window test). One at a time, as a player runs one game.
[CollectionDefinition("Window", DisableParallelization = true)]
public sealed class WindowCollection { }
