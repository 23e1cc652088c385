using Xunit;

namespace Kerbside.Game.Tests;

/// <summary>Tests that touch the process-wide values (chosen level, selected bus, the advert
/// bridge's singleton and the host activity) run one at a time.</summary>
[CollectionDefinition("ProcessWide", DisableParallelization = true)]
public sealed class ProcessWideCollection;
