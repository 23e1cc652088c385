using Xunit;

namespace Kerbside.Game.Tests;

/// <summary>Tests that touch the game's process-wide statics run one at a time.</summary>
[CollectionDefinition("ProcessWide", DisableParallelization = true)]
public sealed class ProcessWideCollection;
