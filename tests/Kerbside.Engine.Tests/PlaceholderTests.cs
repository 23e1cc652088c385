namespace Kerbside.Engine.Tests; public class PlaceholderTests { [Xunit.Fact] public void Runs() { } }
