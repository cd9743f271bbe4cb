/*
 * Connects the schema parser, binder and code emitter to the C# compiler. Initialize gathers the
 * .sproto texts and one build property, and the compiler calls Execute with both when they change.
 * Generate then loads all files together, reports each issue at its place in the schema, and adds
 * the generated sources. Load holds the parse and bind steps without any compiler context, so
 * other code can call it too.
 */
using System;
using System.Collections.Generic;
using System.Collections.Immutable;
using System.IO;
using System.Text;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.Text;

namespace Generators
{
    /// <summary>Turns the .sproto message schema into message classes at build time.</summary>
    [Generator(LanguageNames.CSharp)]
    public sealed class SprotoGenerator : IIncrementalGenerator
    {
        /// <summary>
        /// Needs an entry for each id that an issue can carry. Generate looks up the descriptor by
        /// id, and a missing one throws, which ends the run as an internal error.
        /// </summary>
        private static readonly Dictionary<string, string> Titles = new Dictionary<string, string>
        {
            { SchemaParser.SyntaxError, "Sproto schema syntax error" },
            { SchemaBinder.DuplicateName, "Sproto type name declared twice" },
            { SchemaBinder.DuplicateField, "Sproto field declared twice" },
            { SchemaBinder.TagOrder, "Sproto field tags out of order" },
            { SchemaBinder.UnknownType, "Unknown sproto type" },
            { SchemaBinder.UnsupportedType, "Unsupported sproto type" },
            { SchemaBinder.DuplicateProtocol, "Sproto protocol declared twice" },
            { SchemaParser.AnnotationError, "Bad sproto annotation" },
            { SchemaBinder.BadName, "Sproto name unusable in C#" },
            { InternalError, "Sproto generator failure" },
        };

        public const string InternalError = "SPROTO099";

        /// <summary>
        /// Static fields are initialized in the order they are written, so this must stay below
        /// Titles, which MakeDescriptors reads.
        /// </summary>
        private static readonly Dictionary<string, DiagnosticDescriptor> Descriptors = MakeDescriptors();

        private static Dictionary<string, DiagnosticDescriptor> MakeDescriptors()
        {
            var d = new Dictionary<string, DiagnosticDescriptor>();
            // The format is just "{0}" and the issue text is passed as its argument, so braces in
            // a message are not taken as placeholders.
            foreach (var kv in Titles)
                d[kv.Key] = new DiagnosticDescriptor(kv.Key, kv.Value, "{0}", "Sproto", DiagnosticSeverity.Error, true);
            return d;
        }

        public void Initialize(IncrementalGeneratorInitializationContext context)
        {
            // Collected into one array, because the files are bound together; a change in one
            // schema runs the generator over all of them.
            var files = context.AdditionalTextsProvider
                .Where(t => t.Path.EndsWith(".sproto", StringComparison.OrdinalIgnoreCase))
                .Select((t, ct) => new KeyValuePair<string, string>(t.Path, t.GetText(ct)?.ToString() ?? ""))
                .Collect();
            // The project that owns the protocol tag table names its namespace; other compilations get no table.
            var table = context.AnalyzerConfigOptionsProvider.Select((o, ct) =>
            {
                string? ns;
                // A property that is unset or blank becomes null, which later means that no
                // protocol table is added.
                return o.GlobalOptions.TryGetValue("build_property." + TableProperty, out ns) && !string.IsNullOrWhiteSpace(ns) ? ns.Trim() : null;
            });
            context.RegisterSourceOutput(files.Combine(table), (c, input) => Execute(c, input.Left, input.Right));
        }

        /// <summary>The build property that names the namespace of the generated <c>Protocol</c> table.</summary>
        public const string TableProperty = "SprotoProtocolNamespace";

        private static void Execute(SourceProductionContext context, ImmutableArray<KeyValuePair<string, string>> inputs, string? tableNamespace)
        {
            // An exception becomes an ordinary build error with its type and message instead of
            // escaping into the compiler.
            try
            {
                Generate(context, inputs, tableNamespace);
            }
            catch (Exception e)
            {
                context.ReportDiagnostic(Diagnostic.Create(Descriptors[InternalError], Location.None, "the sproto generator failed: " + e.GetType().Name + ": " + e.Message));
            }
        }

        /// <summary>Parses and binds the schema files, in a stable order; returns files and problems.</summary>
        public static List<SchemaFile> Load(IEnumerable<KeyValuePair<string, string>> inputs, List<SchemaIssue> issues)
        {
            var sorted = new List<KeyValuePair<string, string>>(inputs);
            // Ordinal order by path makes the result independent of the order in which the build
            // lists the files and of the machine's culture.
            sorted.Sort((a, b) => string.CompareOrdinal(a.Key, b.Key));
            var files = new List<SchemaFile>();
            foreach (var input in sorted) files.Add(SchemaParser.Parse(input.Key, input.Value, issues));
            // Runs once, after all files are parsed, so the binder sees the whole schema at the
            // same time.
            SchemaBinder.Bind(files, issues);
            return files;
        }

        private static void Generate(SourceProductionContext context, ImmutableArray<KeyValuePair<string, string>> inputs, string? tableNamespace)
        {
            var issues = new List<SchemaIssue>();
            var texts = new Dictionary<string, SourceText>();
            // Kept by path so that LocationOf can turn a line and column into an offset.
            foreach (var input in inputs) texts[input.Key] = SourceText.From(input.Value, Encoding.UTF8);
            var files = Load(inputs, issues);
            foreach (var issue in issues)
                context.ReportDiagnostic(Diagnostic.Create(Descriptors[issue.Id], LocationOf(issue, texts), issue.Message));

            // On a schema error no message class is made, so the build shows only the schema's own errors.
            bool ok = issues.Count == 0;
            // Ignores case because the compiler treats hint names that differ only in case as
            // duplicates and refuses the second.
            var used = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
            if (ok)
                foreach (var file in files)
                    context.AddSource(HintName(file.Path, used), SourceText.From(CodeEmitter.EmitFile(file), Encoding.UTF8));
            // After an error the shared sources are still added, but made from an empty list, so
            // no half-bound declaration reaches the emitter.
            var bound = ok ? files : new List<SchemaFile>();
            context.AddSource("ProtocolDecoders.g.cs", SourceText.From(CodeEmitter.EmitDecoders(bound), Encoding.UTF8));
            if (tableNamespace != null)
                context.AddSource("Protocol.g.cs", SourceText.From(CodeEmitter.EmitProtocolTable(bound, tableNamespace), Encoding.UTF8));
        }

        private static Location LocationOf(SchemaIssue issue, Dictionary<string, SourceText> texts)
        {
            var start = new LinePosition(Math.Max(0, issue.Line - 1), Math.Max(0, issue.Column - 1));
            var end = new LinePosition(start.Line, start.Character + issue.Length);
            var span = new TextSpan(0, 0);
            SourceText? text;
            if (texts.TryGetValue(issue.Path, out text) && start.Line < text.Lines.Count)
            {
                var line = text.Lines[start.Line];
                // Start and length are kept within the line. If the line covers offsets 20 to 26,
                // the same issue starts at 24 and its length is cut from 4 to 2. An unknown path
                // or line leaves the empty span at 0.
                int s = Math.Min(line.Start + start.Character, line.End);
                span = new TextSpan(s, Math.Max(0, Math.Min(issue.Length, line.End - s)));
            }
            return Location.Create(issue.Path, span, new LinePositionSpan(start, end));
        }

        private static string HintName(string path, HashSet<string> used)
        {
            var name = Path.GetFileNameWithoutExtension(path);
            var sb = new StringBuilder();
            // Other characters become underscores, so "my-login.sproto" gives
            // "Sproto_my_login.g.cs".
            foreach (char c in name) sb.Append(char.IsLetterOrDigit(c) || c == '_' ? c : '_');
            string stem = "Sproto_" + sb;
            string hint = stem + ".g.cs";
            // Add returns false for a name already taken, so a second "login.sproto" from another
            // folder becomes "Sproto_login_2.g.cs". The sorted file order keeps these numbers
            // stable between builds.
            for (int i = 2; !used.Add(hint); i++) hint = stem + "_" + i + ".g.cs";
            return hint;
        }
    }
}
