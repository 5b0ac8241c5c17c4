namespace Kapso; internal static class GameAssembly { }
