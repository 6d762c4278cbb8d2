namespace BusCity.Desktop.Tests;

// Tests that install the process-wide log sink must not overlap.
[CollectionDefinition("Log", DisableParallelization = true)]
public sealed class LogCollection { }
