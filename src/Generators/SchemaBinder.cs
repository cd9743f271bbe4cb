/*
 * Turns parsed schema declarations into bound ones and gathers problems as issues instead of
 * throwing. Bind runs one instance over all files in three passes: the first enters types and
 * protocols by name, the second fills request and response bodies that merely name a type, and the
 * third checks members and resolves each field. The order matters, since a reference may point to
 * a later file and copied fields must be in place before they are resolved. Results are written
 * back into the declarations, and m_Types is the lookup table that the passes share.
 */
using System;
using System.Collections.Generic;
using System.Globalization;

namespace Generators
{
    /// <summary>Resolves type references across all schema files and checks what C# and the codec need.</summary>
    public sealed class SchemaBinder
    {
        public const string DuplicateName = "SPROTO002";
        public const string DuplicateField = "SPROTO003";
        public const string TagOrder = "SPROTO004";
        public const string UnknownType = "SPROTO005";
        public const string UnsupportedType = "SPROTO006";
        public const string DuplicateProtocol = "SPROTO007";
        public const string BadName = "SPROTO009";

        /// <summary>Members every generated class has or inherits; a field may not take these names.</summary>
        private static readonly HashSet<string> Reserved = new HashSet<string>(StringComparer.Ordinal)
        {
            "max_field_count", "encode", "decode", "Log", "init", "clear", "has_field", "serialize", "deserialize",
            "log_indent", "log_integer", "log_decimal", "log_string", "log_secret", "log_obj", "log_list",
            "Equals", "GetHashCode", "ToString", "GetType", "MemberwiseClone", "Finalize", "ReferenceEquals",
            "m_MaxFieldCount", "m_Serialize", "m_Deserialize", CodeEmitter.Bits, "clear_has", "decode_nested", "decode_on",
        };

        /// <summary>Names the protocol tag table takes for itself; no protocol may have them.</summary>
        private static readonly HashSet<string> TableNames = new HashSet<string>(StringComparer.Ordinal) { "request", "response", "Protocol", "GetName" };

        private readonly List<SchemaIssue> m_Issues;
        /// <summary>
        /// Keyed by full name, with nested types and protocol bodies included. When a name is
        /// declared twice, the first declaration keeps the entry.
        /// </summary>
        private readonly Dictionary<string, TypeDecl> m_Types = new Dictionary<string, TypeDecl>(StringComparer.Ordinal);

        private SchemaBinder(List<SchemaIssue> issues) { m_Issues = issues; }

        public static void Bind(IReadOnlyList<SchemaFile> files, List<SchemaIssue> issues)
        {
            new SchemaBinder(issues).Run(files);
        }

        private void Add(string id, string path, int line, int column, int length, string message)
            => m_Issues.Add(new SchemaIssue(id, path, line, column, Math.Max(1, length), message));

        private void Run(IReadOnlyList<SchemaFile> files)
        {
            // Maps each taken name to a phrase saying who holds it, which goes straight into the
            // error text. Types and protocols share this one table.
            var topLevel = new Dictionary<string, string>(StringComparer.Ordinal);
            var protocolNames = new Dictionary<string, ProtocolDecl>(StringComparer.Ordinal);
            var protocolTags = new Dictionary<long, ProtocolDecl>();
            // Seeded so that a schema type or protocol of this name is reported like any other
            // duplicate.
            topLevel["ProtocolDecoders"] = "the generated decoder table";

            // Must finish for every file before anything is resolved; this is what lets a type be
            // used ahead of its declaration or from another file.
            foreach (var file in files)
            {
                foreach (var t in file.Types)
                {
                    CheckTopLevel(topLevel, t.Name, file.Path, t.Line, t.Column, "type");
                    Register(t);
                }
                foreach (var p in file.Protocols)
                {
                    CheckTopLevel(topLevel, p.Name, file.Path, p.Line, p.Column, "protocol");
                    ProtocolDecl? other;
                    // Two protocols of one name get this issue on top of the DuplicateName from
                    // CheckTopLevel; a type and a protocol sharing a name get only the latter.
                    if (protocolNames.TryGetValue(p.Name, out other))
                        Add(DuplicateProtocol, file.Path, p.Line, p.Column, p.Name.Length, "protocol '" + p.Name + "' is already declared at " + Where(other.File.Path, other.Line));
                    else protocolNames[p.Name] = p;
                    // Tags must be unique across all files, not just within one. The first
                    // protocol keeps the tag, and later ones are reported against it.
                    if (protocolTags.TryGetValue(p.Tag, out other))
                        Add(DuplicateProtocol, file.Path, p.Line, p.Column, p.Name.Length, "protocol tag " + p.Tag + " of '" + p.Name + "' is already used by '" + other.Name + "' at " + Where(other.File.Path, other.Line));
                    else protocolTags[p.Tag] = p;
                    if (TableNames.Contains(p.Name))
                        Add(BadName, file.Path, p.Line, p.Column, p.Name.Length, "a protocol cannot be named '" + p.Name + "'");
                    if (p.Request != null) Register(p.Request);
                    if (p.Response != null) Register(p.Response);
                }
            }

            // Runs after all types are known and before Check, which must also see the fields
            // copied here.
            foreach (var file in files)
                foreach (var p in file.Protocols)
                {
                    if (p.Request != null) ResolveReference(p.Request);
                    if (p.Response != null) ResolveReference(p.Response);
                }

            // Only registered declarations are checked, so the later one of a duplicate pair is
            // left out. Check adds nothing to m_Types, which keeps this enumeration valid.
            foreach (var t in m_Types.Values) Check(t);
        }

        private static string Where(string path, int line) => System.IO.Path.GetFileName(path) + " line " + line.ToString(CultureInfo.InvariantCulture);

        private void CheckTopLevel(Dictionary<string, string> topLevel, string name, string path, int line, int column, string what)
        {
            string? other;
            if (topLevel.TryGetValue(name, out other))
                Add(DuplicateName, path, line, column, name.Length, what + " name '" + name + "' is already taken by " + other);
            else topLevel[name] = what + " '" + name + "' at " + Where(path, line);
        }

        private void Register(TypeDecl t)
        {
            TypeDecl? other;
            if (m_Types.TryGetValue(t.FullName, out other))
            {
                // A repeated top-level type was already reported by CheckTopLevel, so only nested
                // ones are reported here.
                if (t.Parent != null)
                    Add(DuplicateName, t.File.Path, t.Line, t.Column, t.Name.Length, "type '" + t.FullName + "' is already declared at " + Where(other.File.Path, other.Line));
            }
            else m_Types[t.FullName] = t;
            // Also runs for a duplicate, so its nested types are still entered, or reported if
            // their full names are taken.
            foreach (var n in t.Nested) Register(n);
        }

        private void ResolveReference(TypeDecl body)
        {
            // No reference means that the body was written inline and already has its own fields.
            if (body.Reference == null) return;
            TypeDecl? target;
            // A name that leads to another protocol's request or response body counts as unknown:
            // only ordinary types can be reused.
            if (!m_Types.TryGetValue(body.Reference, out target) || target.Protocol != null)
            {
                Add(UnknownType, body.File.Path, body.Line, body.Column, body.Name.Length, "unknown type '" + body.Reference + "' for the " + body.Name + " of '" + body.Protocol!.Name + "'");
                return;
            }
            // Copied fields are looked up from the body's scope, where names nested inside the
            // target would not be found.
            if (target.Nested.Count > 0)
            {
                Add(UnsupportedType, body.File.Path, body.Line, body.Column, body.Name.Length, "type '" + body.Reference + "' has nested types and cannot be used as a " + body.Name + "; write the body inline");
                return;
            }
            // Cloned because resolving writes Kind and Record into the field; sharing one would
            // let two scopes write to the same object.
            foreach (var f in target.Fields) body.Fields.Add(f.Clone());
            // Either side can switch logging off, whereas a DecimalText on the body wins over the
            // target's.
            body.NoLog |= target.NoLog;
            if (body.DecimalText == null) body.DecimalText = target.DecimalText;
        }

        /// <summary>
        /// Searches from the inside out, so a nested type hides an outer one of the same name. From
        /// scope a.b inside a, the name c is tried as a.b.c, then a.c, then c. The last step
        /// rejects protocol bodies, and null means not found.
        /// </summary>
        private TypeDecl? Lookup(TypeDecl scope, string name)
        {
            TypeDecl? found;
            for (TypeDecl? s = scope; s != null; s = s.Parent)
                if (m_Types.TryGetValue(s.FullName + "." + name, out found)) return found;
            return m_Types.TryGetValue(name, out found) && found.Protocol == null ? found : null;
        }

        /// <summary>
        /// Turns "hp" into "HasHp". The field name must not be empty, as its first character is
        /// read.
        /// </summary>
        private static string HasName(string field) => "Has" + char.ToUpperInvariant(field[0]) + field.Substring(1);

        private void Check(TypeDecl t)
        {
            var path = t.File.Path;
            // Collects the member names the class would get, each with a phrase for its source.
            // Nested types go in first, so a clash with a field is reported at the field.
            var members = new Dictionary<string, string>(StringComparer.Ordinal);
            string className = t.Name;
            foreach (var n in t.Nested)
            {
                // C# forbids a member with the name of its enclosing type. Two nested types of one
                // name pass silently here because Register has reported them.
                if (n.Name == className)
                    Add(BadName, path, n.Line, n.Column, n.Name.Length, "nested type '" + n.Name + "' cannot have the name of the type that holds it");
                else if (Reserved.Contains(n.Name))
                    Add(BadName, path, n.Line, n.Column, n.Name.Length, "'" + n.Name + "' is a member of every message class and cannot name a nested type");
                else if (!members.ContainsKey(n.Name)) members[n.Name] = "nested type '" + n.Name + "'";
            }

            // Starts below zero so that 0 is accepted as the first tag.
            int lastTag = -1;
            var fieldNames = new HashSet<string>(StringComparer.Ordinal);
            foreach (var f in t.Fields)
            {
                // A repeated field skips the member checks, which would only report it again for
                // clashing with its first declaration. Its tag and type are still checked.
                if (!fieldNames.Add(f.Name))
                    Add(DuplicateField, path, f.Line, f.Column, f.Name.Length, "field '" + f.Name + "' is declared twice in '" + t.FullName + "'");
                else
                {
                    // One field claims three names, and each must be free. Fields "hp" and "Hp"
                    // differ, yet both need "HasHp", so the second is reported.
                    foreach (var m in new[] { f.Name, "_" + f.Name, HasName(f.Name) })
                    {
                        string? other;
                        if (m == className)
                            Add(BadName, path, f.Line, f.Column, f.Name.Length, "field '" + f.Name + "' would make the member '" + m + "', the name of its own class");
                        else if (Reserved.Contains(m))
                            Add(BadName, path, f.Line, f.Column, f.Name.Length, "field '" + f.Name + "' would make the member '" + m + "', which every message class already has");
                        else if (members.TryGetValue(m, out other))
                            Add(BadName, path, f.Line, f.Column, f.Name.Length, "field '" + f.Name + "' would make the member '" + m + "', which clashes with " + other);
                        else members[m] = "the members of field '" + f.Name + "'";
                    }
                }
                // Equal tags fail too. lastTag keeps the highest accepted value: with tags 1, 5,
                // 3, 4, both 3 and 4 are reported against 5.
                if (f.Tag <= lastTag)
                    Add(TagOrder, path, f.Line, f.Column, f.Name.Length, "tag " + f.Tag + " of field '" + f.Name + "' does not ascend: fields must be declared in ascending tag order (previous tag " + lastTag + ")");
                else lastTag = f.Tag;
                ResolveField(t, f);
            }
        }

        /// <summary>
        /// Sets Kind, and Floor or Record where they apply, from the written type name. A rejected
        /// type adds an issue and leaves Kind as it was. Built-in names are matched before declared
        /// types.
        /// </summary>
        private void ResolveField(TypeDecl scope, FieldDecl f)
        {
            var path = scope.File.Path;
            int len = f.TypeName.Length;
            switch (f.TypeName)
            {
                case "integer":
                    // Without an argument it is a whole number; with one it is a decimal, and the
                    // argument gives the number of digits.
                    if (f.Argument == null)
                    {
                        f.Kind = f.IsList ? FieldKind.IntegerList : FieldKind.Integer;
                        break;
                    }
                    int digits;
                    // NumberStyles.None admits digits only, so "+2" or " 2" fails just as 0 and 16
                    // do.
                    if (!int.TryParse(f.Argument, NumberStyles.None, CultureInfo.InvariantCulture, out digits) || digits < 1 || digits > 15)
                    {
                        Add(UnsupportedType, path, f.TypeLine, f.TypeColumn, len, "decimal precision '" + f.Argument + "' of field '" + f.Name + "' must be 1 to 15 digits");
                        break;
                    }
                    if (f.IsList)
                    {
                        Add(UnsupportedType, path, f.TypeLine, f.TypeColumn, len, "field '" + f.Name + "': lists of decimals are not supported by the codec");
                        break;
                    }
                    f.Kind = FieldKind.Decimal;
                    // The scale factor: 2 digits give 100. The largest, 10 to the 15th, is below 2
                    // to the 53rd, so a double holds it exactly.
                    f.Floor = Math.Pow(10, digits);
                    break;
                case "string":
                    if (f.Argument != null)
                    {
                        Add(UnsupportedType, path, f.TypeLine, f.TypeColumn, len, "field '" + f.Name + "': 'string' takes no argument");
                        break;
                    }
                    f.Kind = f.IsList ? FieldKind.StringList : FieldKind.String;
                    break;
                // Named here so that they are reported as unsupported rather than unknown, even if
                // a schema declares a type of that name.
                case "boolean":
                case "double":
                case "binary":
                    Add(UnsupportedType, path, f.TypeLine, f.TypeColumn, len, "field '" + f.Name + "': type '" + f.TypeName + "' is not supported by the codec");
                    break;
                default:
                    var record = Lookup(scope, f.TypeName);
                    if (record == null)
                    {
                        Add(UnknownType, path, f.TypeLine, f.TypeColumn, len, "unknown type '" + f.TypeName + "' of field '" + f.Name + "'");
                        break;
                    }
                    // On a declared type, an argument is the map form. It is tested after the
                    // lookup, so an unknown type is reported as unknown first.
                    if (f.Argument != null)
                    {
                        Add(UnsupportedType, path, f.TypeLine, f.TypeColumn, len, "field '" + f.Name + "': maps ('*Type(key)') are not supported by the codec");
                        break;
                    }
                    // Points at the shared declaration, which may not have been checked yet; only
                    // the reference is needed here.
                    f.Record = record;
                    f.Kind = f.IsList ? FieldKind.StructList : FieldKind.Struct;
                    break;
            }
            // An unresolved field is skipped, so a type that was just rejected does not bring a
            // second, misleading issue.
            if (f.DecimalText != null && f.Kind != FieldKind.Decimal && f.Kind != FieldKind.Unresolved)
                Add(UnsupportedType, path, f.Line, f.Column, f.Name.Length, "@decimal-text on field '" + f.Name + "', which is not a decimal");
        }
    }
}
