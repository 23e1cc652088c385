namespace Kerbside.Game; public static class Placeholder { }
