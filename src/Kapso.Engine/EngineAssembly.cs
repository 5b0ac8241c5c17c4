namespace Kapso.Engine; internal static class EngineAssembly { }
