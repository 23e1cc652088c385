namespace Kerbside.Game.Tests; public class SmokeTests { [Xunit.Fact] public void Loads() => Xunit.Assert.NotNull(typeof(Kerbside.Game.Placeholder)); }
