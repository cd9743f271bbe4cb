/*
 * Runs SprotoGenerator inside an in-memory Roslyn compilation and checks its diagnostics and the
 * classes it emits. Run feeds schemas in as additional files and returns diagnostics, resulting
 * compilation and driver result together. The compilation starts without source, so problems in it
 * stem from generated code, and working schemas must leave it free of warnings. Tests that go on
 * to use the classes emit the assembly, load it into a collectible context and work through
 * reflection, since those types do not exist when this project is built.
 */
using System.Collections.Immutable;
using System.Reflection;
using System.Runtime.Loader;
using Generators;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.Diagnostics;
using Microsoft.CodeAnalysis.Text;

namespace Corvane.Tests.Net;

public class SprotoGeneratorTests
{
    /// <summary>
    /// A schema held in memory. Its path need not exist on disk, but diagnostics report it.
    /// </summary>
    private sealed class SchemaText(string path, string text) : AdditionalText
    {
        public override string Path { get; } = path;
        public override SourceText GetText(CancellationToken cancellationToken = default) => SourceText.From(text);
    }

    private sealed record Result(ImmutableArray<Diagnostic> Generator, Compilation Output, GeneratorDriverRunResult Run);

    /// <summary>
    /// Supplies the one build property that switches the tag table on. With a null namespace the
    /// lookup answers false, as in a project that does not set the property; an empty string would
    /// count as set.
    /// </summary>
    private sealed class BuildProperties(string? tableNamespace) : AnalyzerConfigOptionsProvider
    {
        private sealed class Options(string? tableNamespace) : AnalyzerConfigOptions
        {
            public override bool TryGetValue(string key, out string value)
            {
                value = tableNamespace ?? "";
                return tableNamespace != null && key == "build_property." + SprotoGenerator.TableProperty;
            }
        }

        public override AnalyzerConfigOptions GlobalOptions { get; } = new Options(tableNamespace);
        public override AnalyzerConfigOptions GetOptions(SyntaxTree tree) => new Options(null);
        public override AnalyzerConfigOptions GetOptions(AdditionalText textFile) => new Options(null);
    }

    private static Result Run(params (string Path, string Text)[] schemas) => Run(null, schemas);

    private static Result Run(string? tableNamespace, params (string Path, string Text)[] schemas)
    {
        // The runtime lists its platform assemblies under this key, and they give the compilation
        // its base library. The Sproto assembly is added because generated classes build on
        // SprotoTypeBase.
        var refs = ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator)
            .Select(p => MetadataReference.CreateFromFile(p))
            .Append(MetadataReference.CreateFromFile(typeof(Sproto.SprotoTypeBase).Assembly.Location));
        // Nullable checks are on so that wrong annotations in generated code show up as warnings.
        var compilation = CSharpCompilation.Create("SchemaProbe", Array.Empty<SyntaxTree>(), refs,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, nullableContextOptions: NullableContextOptions.Enable));
        GeneratorDriver driver = CSharpGeneratorDriver.Create(
            new[] { new SprotoGenerator().AsSourceGenerator() },
            schemas.Select(s => (AdditionalText)new SchemaText(s.Path, s.Text)),
            optionsProvider: new BuildProperties(tableNamespace));
        // Drivers are immutable: the returned one holds the results, so it must replace the
        // variable before GetRunResult is called.
        driver = driver.RunGeneratorsAndUpdateCompilation(compilation, out var output, out var diagnostics);
        return new Result(diagnostics, output, driver.GetRunResult());
    }

    private static IEnumerable<Diagnostic> CompileProblems(Compilation c)
        => c.GetDiagnostics().Where(d => d.Severity >= DiagnosticSeverity.Warning);

    /// <summary>
    /// Packs much of the accepted syntax into one schema: C# keywords as field names, an unused tag
    /// 1, nested records, lists, a request that names a record, a nil response and an empty
    /// request. The decimal-text format is given for the file, for Rec and for ratio, and the
    /// narrowest one wins: ratio prints with G3, fine with G17.
    /// </summary>
    private const string Valid = """
        # @decimal-text G15
        .Rec {	# @decimal-text G17
        	class 0 : integer
        	params 2 : string	# @secret
        	ratio 3 : integer(2)	# @decimal-text G3 invariant
        	fine 4 : integer(4)
        	.Inner {
        		x 0 : integer
        	}
        	inner 5 : Inner
        	more 6 : *Inner
        }
        .Flat {
        	ratio 0 : integer(2)
        }
        Ping 7 {
        	request Flat
        	response {
        		names 0 : *string
        		rec 1 : Rec.Inner
        	}
        }
        Push 8 {
        	response nil
        	request {
        	}
        }
        """;

    [Fact]
    public void A_valid_schema_generates_warning_free_classes_that_run()
    {
        var r = Run(("/schemas/a.sproto", Valid), ("/schemas/b.sproto", ".Other {\n rec 0 : Rec\n}\n"));
        Assert.Empty(r.Generator);
        Assert.Empty(CompileProblems(r.Output));

        using var image = new MemoryStream();
        Assert.True(r.Output.Emit(image).Success);
        var context = new AssemblyLoadContext("schema-probe", isCollectible: true);
        try
        {
            var asm = context.LoadFromStream(new MemoryStream(image.ToArray()));
            dynamic rec = Activator.CreateInstance(asm.GetType("SprotoType.Rec")!)!;
            var type = (Type)rec.GetType();
            // 40000 is above 32766, so it travels as a blob and not inside its record.
            type.GetProperty("class")!.SetValue(rec, 40000L);
            type.GetProperty("params")!.SetValue(rec, "hidden");
            type.GetProperty("ratio")!.SetValue(rec, 0.1 + 0.2);
            type.GetProperty("fine")!.SetValue(rec, 0.1 + 0.2);
            // Rec has six fields; the unused tag 1 counts too, which gives 7.
            Assert.Equal(7, (int)type.GetField("max_field_count")!.GetValue(null)!);
            // 0.1 + 0.2 is 0.30000000000000004, shown whole by G17 and as 0.3 by G3. The secret
            // text shows only its length, and the unset inner and more print nothing.
            Assert.Equal("class=40000\nparams=<redacted 6 chars>\nratio=0.3\nfine=0.30000000000000004\n", (string)rec.Log(0));
            byte[] bytes = rec.encode();
            dynamic back = Activator.CreateInstance(type)!;
            back.init(bytes, 0);
            Assert.Equal(40000L, (long)type.GetProperty("class")!.GetValue(back)!);
            Assert.False((bool)type.GetProperty("HasInner")!.GetValue(back)!);
            Assert.True((bool)type.GetProperty("HasParams")!.GetValue(back)!);

            var ping = asm.GetType("SprotoType.Ping+request")!;
            Assert.NotNull(ping.GetProperty("ratio"));
            Assert.NotNull(asm.GetType("SprotoType.Ping+response"));
            Assert.Null(asm.GetType("SprotoType.Push+response"));
            Assert.NotNull(asm.GetType("SprotoType.Push+request"));
            var decoders = asm.GetType("SprotoType.ProtocolDecoders")!.GetMethod("Create", BindingFlags.NonPublic | BindingFlags.Static)!;
            Assert.NotNull(decoders.Invoke(null, new object[] { 7 }));
            // Decoders are made for responses, so Push, whose response is nil, has none under tag
            // 8.
            Assert.Null(decoders.Invoke(null, new object[] { 8 }));
        }
        finally
        {
            context.Unload();
        }
    }

    public static TheoryData<string, string, int, string> Broken => new()
    {
        { ".A {\n x 0 : integer\n", "SPROTO001", 3, "expected" },
        { ".A {\n x 0 integer\n}", "SPROTO001", 2, "expected ':'" },
        { ".A {\n x 0 : integer\n}\n$", "SPROTO001", 4, "unexpected character" },
        { ".A {\n x 40000 : integer\n}", "SPROTO001", 2, "0 to 32767" },
        { "P 1 {\n request {}\n request {}\n}", "SPROTO001", 3, "more than one request" },
        { ".A {}\n.A {}", "SPROTO002", 2, "already taken" },
        { ".A {\n x 0 : integer\n x 1 : integer\n}", "SPROTO003", 3, "declared twice" },
        { ".A {\n x 1 : integer\n y 0 : integer\n}", "SPROTO004", 3, "ascend" },
        { ".A {\n x 0 : Missing\n}", "SPROTO005", 2, "unknown type 'Missing'" },
        { "P 1 {\n request Missing\n}", "SPROTO005", 2, "unknown type 'Missing'" },
        { ".A {\n x 0 : boolean\n}", "SPROTO006", 2, "'boolean'" },
        { ".A {\n id 0 : integer\n}\n.B {\n m 0 : *A(id)\n}", "SPROTO006", 5, "maps" },
        { ".A {\n x 0 : *integer(2)\n}", "SPROTO006", 2, "lists of decimals" },
        { ".A {\n x 0 : integer(20)\n}", "SPROTO006", 2, "precision" },
        { ".A {\n x 0 : integer # @decimal-text G15\n}", "SPROTO006", 2, "not a decimal" },
        { "P 1 {\n response {}\n}\nQ 1 {\n response {}\n}", "SPROTO007", 4, "tag 1" },
        { ".A {\n x 0 : string # @secert\n}", "SPROTO008", 2, "unknown annotation '@secert'" },
        { "# @secret\n.A {\n}", "SPROTO008", 1, "own line" },
        { ".A {\n # @secret\n x 0 : string\n}", "SPROTO008", 2, "not on a field line" },
        { ".A {\n x 0 : integer(2) # @decimal-text X9\n}", "SPROTO008", 2, "format 'X9'" },
        { ".A {\n encode 0 : integer\n}", "SPROTO009", 2, "'encode'" },
        { ".A {\n x 0 : integer\n HasX 1 : integer\n}", "SPROTO009", 3, "HasX" },
        { ".A {\n A 0 : integer\n}", "SPROTO009", 2, "its own class" },
        { "request 1 {\n response {}\n}", "SPROTO009", 1, "cannot be named" },
    };

    [Theory, MemberData(nameof(Broken))]
    public void A_broken_schema_is_a_build_error_naming_file_line_and_problem(string schema, string id, int line, string problem)
    {
        var r = Run(("/schemas/broken.sproto", schema));
        // Single applies to the id under test, so further diagnostics with other ids are allowed.
        var d = Assert.Single(r.Generator, x => x.Id == id);
        Assert.Equal(DiagnosticSeverity.Error, d.Severity);
        var span = d.Location.GetLineSpan();
        Assert.Equal("/schemas/broken.sproto", span.Path);
        Assert.Equal(line, span.StartLinePosition.Line + 1);
        Assert.Contains(problem, d.GetMessage());
        Assert.DoesNotContain(r.Generator, x => x.Id == SprotoGenerator.InternalError);
        // Roslyn catches a generator's exception and stores it in the run result, so a crash has
        // to be looked up here.
        Assert.Null(r.Run.Results[0].Exception);
        // No message class is emitted, so the compiler adds no errors of its own.
        Assert.DoesNotContain(CompileProblems(r.Output), x => !x.Id.StartsWith("SPROTO", StringComparison.Ordinal));
    }

    /// <summary>
    /// Unusable input may yield schema errors or nothing, but no exception. The long number does
    /// not fit 64 bits, and the last case closes braces that were never opened.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("\0\u0001\uFFFF")]
    [InlineData(".")]
    [InlineData("P")]
    [InlineData("P 99999999999999999999 {")]
    [InlineData(".A { x 0 : A.. }")]
    [InlineData("}}}}{{{{")]
    public void Garbage_never_crashes_the_generator(string schema)
    {
        var r = Run(("/schemas/g.sproto", schema));
        Assert.Null(r.Run.Results[0].Exception);
        Assert.DoesNotContain(r.Generator, x => x.Id == SprotoGenerator.InternalError);
        Assert.DoesNotContain(CompileProblems(r.Output), x => !x.Id.StartsWith("SPROTO", StringComparison.Ordinal));
    }

    [Fact]
    public void Records_resolve_across_files_and_duplicates_across_files_are_reported()
    {
        var ok = Run(("/s/a.sproto", ".A {\n x 0 : integer\n}"), ("/s/b.sproto", "P 3 {\n response {\n a 0 : *A\n }\n}"));
        Assert.Empty(ok.Generator);
        Assert.Empty(CompileProblems(ok.Output));

        var dup = Run(("/s/a.sproto", ".A {\n}"), ("/s/b.sproto", "\n.A {\n}"));
        var d = Assert.Single(dup.Generator);
        // The second file is blamed, not the first. Its line is counted from zero: the text opens
        // with a newline, so the record stands on the second line, index 1.
        Assert.Equal("/s/b.sproto", d.Location.GetLineSpan().Path);
        Assert.Equal(1, d.Location.GetLineSpan().StartLinePosition.Line);
    }

    // Loads the emitted assembly, runs the check on it and unloads it again.
    private static void WithAssembly(Result r, Action<Assembly> check)
    {
        using var image = new MemoryStream();
        Assert.True(r.Output.Emit(image).Success);
        var context = new AssemblyLoadContext("schema-probe", isCollectible: true);
        try
        {
            // Emitting leaves image positioned at its end, so its bytes go into a new stream that
            // starts at zero.
            check(context.LoadFromStream(new MemoryStream(image.ToArray())));
        }
        finally
        {
            context.Unload();
        }
    }

    [Fact]
    public void The_protocol_tag_table_comes_from_the_schema_into_the_namespace_the_project_names()
    {
        // Ping has only a request and Pong only a response, yet both need a tag; the record Rec
        // must not appear in the table.
        var schema = ("/s/p.sproto", "Pong 12 {\n response {}\n}\nPing 7 {\n request {}\n}\n.Rec {\n}\n");
        var r = Run("Probe.Net", schema);
        Assert.Empty(r.Generator);
        Assert.Empty(CompileProblems(r.Output));
        WithAssembly(r, asm =>
        {
            var table = asm.GetType("Probe.Net.Protocol")!;
            // A static class is abstract and sealed in metadata.
            Assert.True(table.IsAbstract && table.IsSealed);
            // GetRawConstantValue works on literal fields only, so this also proves that Tag is a
            // constant.
            var tags = table.GetNestedTypes().ToDictionary(t => t.Name, t => t.GetField("Tag")!.GetRawConstantValue());
            Assert.Equal(new Dictionary<string, object?> { ["Ping"] = 7, ["Pong"] = 12 }, tags);
            var name = table.GetMethod("GetName")!;
            Assert.Equal(new object?[] { "Ping", "Pong", "", "" }, new[] { 7, 12, 0, -1 }.Select(t => name.Invoke(null, new object[] { t })));
        });

        Assert.DoesNotContain(Run(schema).Run.Results[0].GeneratedSources, g => g.HintName == "Protocol.g.cs");
        // GetName is a method of the table, so a protocol of that name would collide with it as a
        // nested class.
        var clash = Run("Probe.Net", ("/s/p.sproto", "GetName 3 {\n response {}\n}"));
        Assert.Contains(clash.Generator, d => d.Id == SchemaBinder.BadName && d.GetMessage().Contains("cannot be named 'GetName'"));
    }

    /// <summary>
    /// At 32 bits to a word, 20, 40 and 70 fields need one, two and three words.
    /// </summary>
    [Theory]
    [InlineData(20)]
    [InlineData(40)]
    [InlineData(70)]
    public void Presence_bits_hold_every_field_of_wide_records(int fields)
    {
        // Tags skip one after the first field, so bit (declaration index) and wire tag differ.
        var lines = Enumerable.Range(0, fields).Select(i => $" f{i} {(i == 0 ? 0 : i + 1)} : integer");
        var r = Run(("/s/wide.sproto", ".Wide {\n" + string.Join("\n", lines) + "\n}\n"));
        Assert.Empty(r.Generator);
        Assert.Empty(CompileProblems(r.Output));
        WithAssembly(r, asm =>
        {
            var type = asm.GetType("SprotoType.Wide")!;
            // Picks fields on both sides of the word borders, plus the first two and the last; the
            // filter drops indexes a smaller record lacks. With 40 fields that leaves 0, 1, 31, 32
            // and 39.
            var set = new[] { 0, 1, 31, 32, 63, 64, fields - 1 }.Where(i => i < fields).Distinct().ToArray();
            dynamic sent = Activator.CreateInstance(type)!;
            // Values differ by index, so a value read into the wrong field is caught as well as a
            // wrong bit.
            foreach (int i in set) type.GetProperty("f" + i)!.SetValue(sent, 1000L + i);
            dynamic back = Activator.CreateInstance(type)!;
            back.init((byte[])sent.encode(), 0);
            for (int i = 0; i < fields; i++)
            {
                bool has = (bool)type.GetProperty("HasF" + i)!.GetValue(back)!;
                Assert.True(has == set.Contains(i), "f" + i);
                if (has) Assert.Equal(1000L + i, (long)type.GetProperty("f" + i)!.GetValue(back)!);
            }
            // Decoding an empty struct into the used object must clear the bits of the earlier
            // decode, or stale fields would count as present.
            back.init(new byte[] { 0, 0 }, 0);
            Assert.All(Enumerable.Range(0, fields), i => Assert.False((bool)type.GetProperty("HasF" + i)!.GetValue(back)!));
        });
    }
}
