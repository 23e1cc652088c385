namespace Kerbside.Tests; public class ShellSmokeTests { [Xunit.Fact] public void Builds() { } }
