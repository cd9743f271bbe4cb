namespace Corvane.Core; public static class CDebug {}
