using Microsoft.CodeAnalysis;

namespace Generators
{
    /// <summary>Turns the .sproto message schema into message classes at build time.</summary>
    [Generator(LanguageNames.CSharp)]
    public sealed class SprotoGenerator : IIncrementalGenerator
    {
        public void Initialize(IncrementalGeneratorInitializationContext context)
        {
        }
    }
}
