/*
 * Holds the tree that a parsed message schema is turned into, plus the record used to report a
 * problem in it. A SchemaFile owns its types and protocols; a TypeDecl owns its fields and nested
 * types and points back to its file and to its parent or protocol, so a name or setting can be
 * looked up outwards. SchemaParser builds the tree while it reads tokens and fills the settable
 * properties as it meets the matching text. Names, tags and positions are fixed at construction.
 */
using System.Collections.Generic;

namespace Generators
{
    /// <summary>One problem found in a schema, with its place.</summary>
    public sealed class SchemaIssue
    {
        public SchemaIssue(string id, string path, int line, int column, int length, string message)
        {
            Id = id; Path = path; Line = line; Column = column; Length = length; Message = message;
        }

        public string Id { get; }
        public string Path { get; }
        /// <summary>1-based.</summary>
        public int Line { get; }
        /// <summary>1-based.</summary>
        public int Column { get; }
        /// <summary>
        /// Counted in characters from Column; the generator cuts it at the end of the line when it
        /// marks the source.
        /// </summary>
        public int Length { get; }
        public string Message { get; }

        public override string ToString() => Path + "(" + Line + "," + Column + "): " + Id + ": " + Message;
    }

    /// <summary>How decimals appear in debug text: a .NET number format and a culture.</summary>
    public sealed class DecimalText
    {
        /// <summary>
        /// Fifteen significant digits in the invariant culture, so the text is the same on each
        /// machine.
        /// </summary>
        public static readonly DecimalText Default = new DecimalText("G15", false);

        public DecimalText(string format, bool currentCulture)
        {
            Format = format; CurrentCulture = currentCulture;
        }

        public string Format { get; }
        public bool CurrentCulture { get; }
    }

    public enum FieldKind
    {
        /// <summary>
        /// Being first it has the value zero, so a new FieldDecl starts out with this kind.
        /// </summary>
        Unresolved,
        Integer,
        Decimal,
        String,
        Struct,
        IntegerList,
        StringList,
        StructList,
    }

    public sealed class SchemaFile
    {
        public SchemaFile(string path) { Path = path; }

        public string Path { get; }
        public List<TypeDecl> Types { get; } = new List<TypeDecl>();
        public List<ProtocolDecl> Protocols { get; } = new List<ProtocolDecl>();
        public DecimalText? DecimalText { get; set; }
    }

    /// <summary>A record, or the request/response body of a protocol.</summary>
    public sealed class TypeDecl
    {
        /// <summary>
        /// The parser sets parent for a nested type, protocol for a request or response body, and
        /// neither for a top-level record; FullName relies on this and looks at the parent first.
        /// </summary>
        public TypeDecl(SchemaFile file, string name, int line, int column, TypeDecl? parent, ProtocolDecl? protocol)
        {
            File = file; Name = name; Line = line; Column = column; Parent = parent; Protocol = protocol;
        }

        public SchemaFile File { get; }
        public string Name { get; }
        public int Line { get; }
        public int Column { get; }
        public TypeDecl? Parent { get; }
        /// <summary>Set for a protocol's request or response.</summary>
        public ProtocolDecl? Protocol { get; }
        public List<FieldDecl> Fields { get; } = new List<FieldDecl>();
        public List<TypeDecl> Nested { get; } = new List<TypeDecl>();
        public bool NoLog { get; set; }
        public DecimalText? DecimalText { get; set; }
        /// <summary>"request Foo": the body is the named record's.</summary>
        public string? Reference { get; set; }

        /// <summary>Dotted schema name: "PSuitBag", "Auth.request", "Outer.Inner".</summary>
        public string FullName => Parent != null ? Parent.FullName + "." + Name
            : Protocol != null ? Protocol.Name + "." + Name : Name;

        /// <summary>
        /// One more than the highest tag, not the number of fields: tags 0, 1 and 5 give 6. The
        /// search starts at -1, so a type without fields gives 0.
        /// </summary>
        public int MaxFieldCount
        {
            get
            {
                int max = -1;
                foreach (var f in Fields) if (f.Tag > max) max = f.Tag;
                return max + 1;
            }
        }
    }

    public sealed class FieldDecl
    {
        public FieldDecl(string name, int tag, int line, int column)
        {
            Name = name; Tag = tag; Line = line; Column = column;
        }

        public string Name { get; }
        public int Tag { get; }
        public int Line { get; }
        public int Column { get; }
        public bool IsList { get; set; }
        public string TypeName { get; set; } = "";
        public int TypeLine { get; set; }
        public int TypeColumn { get; set; }
        /// <summary>The text inside "type(...)", or null.</summary>
        public string? Argument { get; set; }
        public bool Secret { get; set; }
        public DecimalText? DecimalText { get; set; }

        /// <summary>
        /// The parser leaves this, Record and Floor at their defaults; it only stores the type as
        /// text in TypeName.
        /// </summary>
        public FieldKind Kind { get; set; }
        public TypeDecl? Record { get; set; }
        public double Floor { get; set; }

        /// <summary>
        /// Copies what was read from the schema but not Kind, Record or Floor, so the copy is
        /// unresolved again even if this field was resolved. The DecimalText object is shared,
        /// which does no harm because it has no setters. A new parsed property must be added here
        /// too, or copies will lose it.
        /// </summary>
        public FieldDecl Clone()
        {
            return new FieldDecl(Name, Tag, Line, Column)
            {
                IsList = IsList, TypeName = TypeName, TypeLine = TypeLine, TypeColumn = TypeColumn,
                Argument = Argument, Secret = Secret, DecimalText = DecimalText,
            };
        }
    }

    public sealed class ProtocolDecl
    {
        public ProtocolDecl(SchemaFile file, string name, long tag, int line, int column)
        {
            File = file; Name = name; Tag = tag; Line = line; Column = column;
        }

        public SchemaFile File { get; }
        public string Name { get; }
        public long Tag { get; }
        public int Line { get; }
        public int Column { get; }
        /// <summary>
        /// Null when the protocol leaves this part out or writes "nil" for it; the same holds for
        /// Response.
        /// </summary>
        public TypeDecl? Request { get; set; }
        public TypeDecl? Response { get; set; }
    }
}
