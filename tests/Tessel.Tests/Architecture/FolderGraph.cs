/*
 * Builds a directed graph of folder dependencies out of metadata tables, keyed by the row numbers
 * of types and methods. The constructor first gives methods and types their folders and then scans
 * each type, because the scan looks up both ends of a use in those maps. ScanType covers
 * declarations and signatures and hands each method body to ScanIl, which resolves the tokens
 * found by ForEachToken through MemberTargets. Both record their finds in the shared edge map,
 * from which Cycles and MutualPairs work out their answers on each call.
 */
using System.Reflection;
using System.Reflection.Emit;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;

namespace Tessel.Tests.Architecture;

/// <summary>
/// Which top-level folder of the game project uses which, read from the compiled assembly and its
/// portable PDB: every type named in a signature, a base type, an attribute or a method body's IL
/// counts. Namespaces do not say where a type lives yet (many folders share one), so each method
/// is placed by the source file the PDB gives it, and each type by the folder that holds most of
/// its methods (types without a method body by the documents the compiler lists for them).
/// </summary>
public sealed class FolderGraph
{
    /// <summary>
    /// Marks the debug records that list a type's documents. The PDB format fixes this value, so a
    /// changed digit would silently match nothing.
    /// </summary>
    private static readonly Guid TypeDefinitionDocuments = new("932E74BC-DBA9-4478-8D46-0F32A7BAB3D3");

    /// <summary>Edges "from -> to" with one example of each, so a failure says where to look.</summary>
    public IReadOnlyDictionary<(string From, string To), string> Edges => _edges;

    public IReadOnlyCollection<string> Folders => _allFolders;

    /// <summary>
    /// Filled with TryAdd, so the first use found stays as the example for its edge.
    /// </summary>
    private readonly Dictionary<(string, string), string> _edges = new();
    /// <summary>
    /// The ordinal order makes Cycles visit the folders in the same sequence on each run.
    /// </summary>
    private readonly SortedSet<string> _allFolders = new(StringComparer.Ordinal);
    /// <summary>
    /// Usable only during construction: Of disposes the reader behind it on return, so the public
    /// queries must work from the collected maps alone.
    /// </summary>
    private readonly MetadataReader _md;
    /// <summary>
    /// Method row to folder. A method without a document inside the project has no entry.
    /// </summary>
    private readonly Dictionary<int, string> _methodFolder = new();
    /// <summary>
    /// Holds rows of outermost types only, so look up a nested type through Outermost first.
    /// </summary>
    private readonly Dictionary<int, string> _typeFolder = new();

    /// <summary>
    /// The PDB must lie beside the assembly under the same name, or opening it throws. "src/Tessel"
    /// becomes the marker "/src/Tessel/", whose closing slash keeps a sibling such as
    /// "/src/Tessel.Tests/" from matching.
    /// </summary>
    public static FolderGraph Of(Assembly assembly, string projectFolder)
    {
        using var pe = new PEReader(File.OpenRead(assembly.Location));
        using var pdbProvider = MetadataReaderProvider.FromPortablePdbStream(File.OpenRead(Path.ChangeExtension(assembly.Location, ".pdb")));
        return new FolderGraph(pe, pdbProvider.GetMetadataReader(), "/" + projectFolder.Trim('/') + "/");
    }

    private FolderGraph(PEReader pe, MetadataReader pdb, string projectMarker)
    {
        _md = pe.GetMetadataReader();
        PlaceMethodsAndTypes(pdb, projectMarker);
        var types = new SignatureTypes();
        foreach (var th in _md.TypeDefinitions) ScanType(pe, th, types);
    }

    /// <summary>Strongly connected groups of two or more folders: every folder in one reaches every other.</summary>
    public List<List<string>> Cycles()
    {
        // Tarjan's algorithm: index is the order of first visit, low the smallest index found
        // reachable among folders still on the stack. With A -> B, B -> A and B -> C, A gets 0 and
        // B gets 1, and the edge back to A lowers B to 0. C gets 2 and is popped alone; A then
        // pops B and itself as one group.
        var next = _allFolders.ToDictionary(f => f, _ => new List<string>());
        foreach (var (from, to) in Edges.Keys) next[from].Add(to);
        var index = new Dictionary<string, int>(); var low = new Dictionary<string, int>();
        var stack = new Stack<string>(); var onStack = new HashSet<string>(); var groups = new List<List<string>>();
        int counter = 0;
        void Visit(string v)
        {
            index[v] = low[v] = counter++; stack.Push(v); onStack.Add(v);
            foreach (var w in next[v])
            {
                // A folder already visited but off the stack belongs to a finished group and must
                // not lower this one.
                if (!index.ContainsKey(w)) { Visit(w); low[v] = Math.Min(low[v], low[w]); }
                else if (onStack.Contains(w)) low[v] = Math.Min(low[v], index[w]);
            }
            // Not the root of its group, so it stays on the stack until the root pops it.
            if (low[v] != index[v]) return;
            var group = new List<string>();
            string x;
            do { x = stack.Pop(); onStack.Remove(x); group.Add(x); } while (x != v);
            if (group.Count > 1) { group.Sort(StringComparer.Ordinal); groups.Add(group); }
        }
        foreach (var f in _allFolders) if (!index.ContainsKey(f)) Visit(f);
        return groups;
    }

    /// <summary>Pairs of folders that use each other directly.</summary>
    public List<string> MutualPairs() =>
        Edges.Keys.Where(e => string.CompareOrdinal(e.From, e.To) < 0 && _edges.ContainsKey((e.To, e.From)))
            .Select(e => e.From + "<->" + e.To).OrderBy(s => s, StringComparer.Ordinal).ToList();

    /// <summary>
    /// Works in two rounds: methods vote for the folder of their outermost type, then types without
    /// a vote fall back to the documents listed for them.
    /// </summary>
    private void PlaceMethodsAndTypes(MetadataReader pdb, string marker)
    {
        string? FolderOf(DocumentHandle dh)
        {
            if (dh.IsNil) return null;
            var path = pdb.GetString(pdb.GetDocument(dh).Name).Replace('\\', '/');
            // The last match counts, so a checkout inside a path that happens to contain the
            // marker still works. For "C:\work\src\Tessel\UI\Menu.cs" the rest is "UI/Menu.cs" and
            // the folder "UI"; a file directly in the project goes to "(root)".
            int at = path.LastIndexOf(marker, StringComparison.Ordinal);
            if (at < 0) return null;
            var rest = path[(at + marker.Length)..];
            int slash = rest.IndexOf('/');
            var folder = slash < 0 ? "(root)" : rest[..slash];
            // Sources generated into the build folders belong to no layer and are left unplaced.
            return folder is "obj" or "bin" ? null : folder;
        }

        var votes = new Dictionary<int, Dictionary<string, int>>();
        foreach (var mh in pdb.MethodDebugInformation)
        {
            var info = pdb.GetMethodDebugInformation(mh);
            var doc = info.Document;
            // A method whose code spans several documents names none here, so its first sequence
            // point decides. If there is none either, the handle stays nil and the method is
            // passed over.
            if (doc.IsNil)
                foreach (var sp in info.GetSequencePoints()) { doc = sp.Document; break; }
            if (FolderOf(doc) is not { } folder) continue;
            // The PDB keeps its method rows parallel to those of the assembly, so the same row
            // number names the same method in both.
            var method = MetadataTokens.MethodDefinitionHandle(MetadataTokens.GetRowNumber(mh));
            _methodFolder[MetadataTokens.GetRowNumber(method)] = folder;
            // Closures and state machines are nested types, so their methods vote for the type
            // they were written in.
            int owner = Outermost(_md.GetMethodDefinition(method).GetDeclaringType());
            if (!votes.TryGetValue(owner, out var v)) votes[owner] = v = new Dictionary<string, int>();
            v[folder] = v.GetValueOrDefault(folder) + 1;
        }
        // A tie goes to the ordinally first name, to keep the result stable: three votes each for
        // UI and Ads give Ads.
        foreach (var (type, v) in votes)
            _typeFolder[type] = v.OrderByDescending(kv => kv.Value).ThenBy(kv => kv.Key, StringComparer.Ordinal).First().Key;

        // Catches types with no placed method, such as enums and plain interfaces.
        foreach (var ch in pdb.CustomDebugInformation)
        {
            var cdi = pdb.GetCustomDebugInformation(ch);
            if (cdi.Parent.Kind != HandleKind.TypeDefinition || pdb.GetGuid(cdi.Kind) != TypeDefinitionDocuments) continue;
            int type = Outermost((TypeDefinitionHandle)cdi.Parent);
            // A folder settled by votes, or by an earlier record, is kept.
            if (_typeFolder.ContainsKey(type)) continue;
            // The blob is a run of compressed document row numbers; the first that lies in a
            // project folder wins.
            var blob = pdb.GetBlobReader(cdi.Value);
            while (blob.RemainingBytes > 0)
                if (FolderOf(MetadataTokens.DocumentHandle(blob.ReadCompressedInteger())) is { } folder) { _typeFolder[type] = folder; break; }
        }
        foreach (var f in _typeFolder.Values) _allFolders.Add(f);
    }

    private int Outermost(TypeDefinitionHandle th)
    {
        while (true)
        {
            var outer = _md.GetTypeDefinition(th).GetDeclaringType();
            if (outer.IsNil) return MetadataTokens.GetRowNumber(th);
            th = outer;
        }
    }

    private string? TypeFolder(int outermostRow) => _typeFolder.GetValueOrDefault(outermostRow);

    private void ScanType(PEReader pe, TypeDefinitionHandle th, SignatureTypes types)
    {
        var td = _md.GetTypeDefinition(th);
        var home = TypeFolder(Outermost(th));
        // Without a folder there is no "from" end, so nothing in this type can make an edge.
        if (home == null) return;
        string where = TypeName(th);

        // Drops targets without a folder and those in the same folder, which is why the graph has
        // no edge from a folder to itself.
        void UseFrom(string from, IEnumerable<int> rows, string example)
        {
            foreach (var row in rows)
                if (TypeFolder(Outermost(MetadataTokens.TypeDefinitionHandle(row))) is { } to && to != from)
                    _edges.TryAdd((from, to), example + " uses " + TypeName(MetadataTokens.TypeDefinitionHandle(row)));
        }

        // A base type from another assembly resolves to no rows and adds nothing.
        if (!td.BaseType.IsNil) UseFrom(home, TypesOf(td.BaseType, types), where);
        foreach (var ih in td.GetInterfaceImplementations()) UseFrom(home, TypesOf(_md.GetInterfaceImplementation(ih).Interface, types), where);
        foreach (var gp in td.GetGenericParameters())
            foreach (var c in _md.GetGenericParameter(gp).GetConstraints()) UseFrom(home, TypesOf(_md.GetGenericParameterConstraint(c).Type, types), where);
        UseFrom(home, AttributeTypes(td.GetCustomAttributes()), where);
        foreach (var fh in td.GetFields())
        {
            var f = _md.GetFieldDefinition(fh);
            UseFrom(home, f.DecodeSignature(types, null), where + "." + _md.GetString(f.Name));
            UseFrom(home, AttributeTypes(f.GetCustomAttributes()), where);
        }
        foreach (var ph in td.GetProperties())
        {
            var p = _md.GetPropertyDefinition(ph);
            UseFrom(home, Flatten(p.DecodeSignature(types, null)), where + "." + _md.GetString(p.Name));
        }
        foreach (var eh in td.GetEvents()) UseFrom(home, TypesOf(_md.GetEventDefinition(eh).Type, types), where);
        foreach (var mh in td.GetMethods())
        {
            var m = _md.GetMethodDefinition(mh);
            // The method's own file goes before the type's folder, so a part of a partial type
            // kept elsewhere counts for that other folder. Fields, properties and events count for
            // the type's folder.
            var from = _methodFolder.GetValueOrDefault(MetadataTokens.GetRowNumber(mh)) ?? home;
            string at = where + "." + _md.GetString(m.Name);
            UseFrom(from, Flatten(m.DecodeSignature(types, null)), at);
            UseFrom(from, AttributeTypes(m.GetCustomAttributes()), at);
            // Abstract and interface methods have no IL, and asking for their body would fail.
            if (m.RelativeVirtualAddress == 0) continue;
            var body = pe.GetMethodBody(m.RelativeVirtualAddress);
            // Locals have a signature of their own, apart from the method's, and may name types
            // that neither it nor a token mentions.
            if (!body.LocalSignature.IsNil)
                UseFrom(from, _md.GetStandaloneSignature(body.LocalSignature).DecodeLocalSignature(types, null).SelectMany(l => l), at);
            ScanIl(body.GetILReader(), from, at, types);
        }
    }

    private void ScanIl(BlobReader il, string from, string at, SignatureTypes types) =>
        ForEachToken(il, (operand, token) =>
        {
            // String tokens are not entity handles, so they must not reach MemberTargets;
            // signature tokens are passed over too.
            if (operand is not (OperandType.InlineField or OperandType.InlineMethod or OperandType.InlineTok or OperandType.InlineType)) return;
            foreach (var (row, example) in MemberTargets(MetadataTokens.EntityHandle(token), types))
                if (TypeFolderOrMember(row, example.methodRow) is { } to && to != from)
                    _edges.TryAdd((from, to), at + " uses " + example.name);
        });

    /// <summary>Calls <paramref name="onToken"/> with each metadata token a method body's IL names, and what kind of operand it is.</summary>
    public static void ForEachToken(BlobReader il, Action<OperandType, int> onToken)
    {
        while (il.RemainingBytes > 0)
        {
            short code = il.ReadByte();
            // Two-byte opcodes start with 0xFE. The cast wraps to the negative number that
            // OpCode.Value holds: FE 01 gives 0xFE01, which is -511 as a short.
            if (code == 0xFE) code = (short)(0xFE00 | il.ReadByte());
            // The operand kind decides how far to move before the next byte is read as an opcode.
            var operand = Operands[code];
            switch (operand)
            {
                case OperandType.InlineNone: break;
                case OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar: il.Offset += 1; break;
                case OperandType.InlineVar: il.Offset += 2; break;
                case OperandType.InlineI8 or OperandType.InlineR: il.Offset += 8; break;
                case OperandType.InlineSwitch: il.Offset += 4 * il.ReadInt32(); break;
                case OperandType.InlineField or OperandType.InlineMethod or OperandType.InlineTok or OperandType.InlineType
                    or OperandType.InlineString or OperandType.InlineSig:
                    onToken(operand, il.ReadInt32());
                    break;
                // Long branch targets, 32-bit integers and single floats all take four bytes.
                default: il.Offset += 4; break;
            }
        }
    }

    /// <summary>A call lands where the called method's source is; a partial type can span folders.</summary>
    private string? TypeFolderOrMember(int typeRow, int methodRow) =>
        methodRow != 0 && _methodFolder.TryGetValue(methodRow, out var f) ? f : TypeFolder(Outermost(MetadataTokens.TypeDefinitionHandle(typeRow)));

    /// <summary>
    /// Lists the own types that a token touches, each with a name for the example. methodRow is 0
    /// where only the type is known; table rows start at 1, so 0 cannot be a real method.
    /// </summary>
    private IEnumerable<(int row, (string name, int methodRow))> MemberTargets(EntityHandle handle, SignatureTypes types)
    {
        switch (handle.Kind)
        {
            case HandleKind.MethodDefinition:
            {
                var m = _md.GetMethodDefinition((MethodDefinitionHandle)handle);
                var owner = m.GetDeclaringType();
                yield return (MetadataTokens.GetRowNumber(owner), (TypeName(owner) + "." + _md.GetString(m.Name), MetadataTokens.GetRowNumber(handle)));
                break;
            }
            case HandleKind.FieldDefinition:
            {
                var f = _md.GetFieldDefinition((FieldDefinitionHandle)handle);
                var owner = f.GetDeclaringType();
                yield return (MetadataTokens.GetRowNumber(owner), (TypeName(owner) + "." + _md.GetString(f.Name), 0));
                break;
            }
            case HandleKind.MemberReference:
            {
                // References lead to members of other assemblies or of constructed generic types.
                // The parent still counts, since a call on List<Foo> names Foo there, and so do
                // own types in the member's signature.
                var r = _md.GetMemberReference((MemberReferenceHandle)handle);
                foreach (var row in TypesOf(r.Parent, types)) yield return (row, (TypeName(MetadataTokens.TypeDefinitionHandle(row)) + "." + _md.GetString(r.Name), 0));
                var sig = r.GetKind() == MemberReferenceKind.Method ? Flatten(r.DecodeMethodSignature(types, null)) : r.DecodeFieldSignature(types, null);
                foreach (var row in sig) yield return (row, (TypeName(MetadataTokens.TypeDefinitionHandle(row)), 0));
                break;
            }
            case HandleKind.MethodSpecification:
            {
                var s = _md.GetMethodSpecification((MethodSpecificationHandle)handle);
                // A generic call counts twice over: for the method itself, then for each type
                // argument, so Get<Foo>() also touches Foo.
                foreach (var t in MemberTargets(s.Method, types)) yield return t;
                foreach (var row in s.DecodeSignature(types, null).SelectMany(a => a)) yield return (row, (TypeName(MetadataTokens.TypeDefinitionHandle(row)), 0));
                break;
            }
            default:
                // Tokens that name a type directly, as in casts and typeof, end up here.
                foreach (var row in TypesOf(handle, types)) yield return (row, (TypeName(MetadataTokens.TypeDefinitionHandle(row)), 0));
                break;
        }
    }

    /// <summary>
    /// Type references point to other assemblies and fall to the empty case, which keeps platform
    /// types out of the graph.
    /// </summary>
    private IEnumerable<int> TypesOf(EntityHandle handle, SignatureTypes types) => handle.Kind switch
    {
        HandleKind.TypeDefinition => [MetadataTokens.GetRowNumber(handle)],
        HandleKind.TypeSpecification => _md.GetTypeSpecification((TypeSpecificationHandle)handle).DecodeSignature(types, null),
        HandleKind.MethodDefinition => [MetadataTokens.GetRowNumber(_md.GetMethodDefinition((MethodDefinitionHandle)handle).GetDeclaringType())],
        _ => [],
    };

    private IEnumerable<int> AttributeTypes(CustomAttributeHandleCollection attributes)
    {
        foreach (var ah in attributes)
        {
            var ctor = _md.GetCustomAttribute(ah).Constructor;
            // Platform attributes have a member reference as constructor and are passed over.
            if (ctor.Kind == HandleKind.MethodDefinition)
                yield return MetadataTokens.GetRowNumber(_md.GetMethodDefinition((MethodDefinitionHandle)ctor).GetDeclaringType());
        }
    }

    private static IEnumerable<int> Flatten(MethodSignature<List<int>> sig) => sig.ReturnType.Concat(sig.ParameterTypes.SelectMany(p => p));

    private string TypeName(TypeDefinitionHandle th)
    {
        var td = _md.GetTypeDefinition(th);
        var outer = td.GetDeclaringType();
        var name = _md.GetString(td.Name);
        // Nested types read as Outer+Inner, through as many levels as there are.
        return outer.IsNil ? name : TypeName(outer) + "+" + name;
    }

    /// <summary>
    /// Taken from the platform's own opcode list, keyed by the signed value that ForEachToken
    /// computes.
    /// </summary>
    private static readonly Dictionary<short, OperandType> Operands = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!)
        .ToDictionary(o => o.Value, o => o.OperandType);

    /// <summary>Decodes a signature into the rows of this assembly's own types that it names.</summary>
    private sealed class SignatureTypes : ISignatureTypeProvider<List<int>, object?>
    {
        public List<int> GetTypeFromDefinition(MetadataReader reader, TypeDefinitionHandle handle, byte rawTypeKind) => [MetadataTokens.GetRowNumber(handle)];
        /// <summary>
        /// Empty for types of other assemblies; they still pass their type arguments on through
        /// GetGenericInstantiation.
        /// </summary>
        public List<int> GetTypeFromReference(MetadataReader reader, TypeReferenceHandle handle, byte rawTypeKind) => [];
        public List<int> GetTypeFromSpecification(MetadataReader reader, object? context, TypeSpecificationHandle handle, byte rawTypeKind) =>
            reader.GetTypeSpecification(handle).DecodeSignature(this, context);
        public List<int> GetPrimitiveType(PrimitiveTypeCode typeCode) => [];
        /// <summary>
        /// Keeps the generic type and its arguments alike: Dictionary&lt;Foo, List&lt;Bar&gt;&gt;
        /// yields the rows of Foo and Bar.
        /// </summary>
        public List<int> GetGenericInstantiation(List<int> genericType, System.Collections.Immutable.ImmutableArray<List<int>> typeArguments) =>
            [.. genericType, .. typeArguments.SelectMany(a => a)];
        /// <summary>
        /// Arrays, references and pointers add no type of their own, so the element's list is
        /// handed on as the same object; callers must not change it.
        /// </summary>
        public List<int> GetArrayType(List<int> elementType, ArrayShape shape) => elementType;
        public List<int> GetSZArrayType(List<int> elementType) => elementType;
        public List<int> GetByReferenceType(List<int> elementType) => elementType;
        public List<int> GetPointerType(List<int> elementType) => elementType;
        public List<int> GetPinnedType(List<int> elementType) => elementType;
        /// <summary>
        /// The modifier is dropped; only the type it modifies counts.
        /// </summary>
        public List<int> GetModifiedType(List<int> modifier, List<int> unmodifiedType, bool isRequired) => unmodifiedType;
        /// <summary>
        /// A type parameter names no concrete type; what is put in its place is counted where the
        /// generic is used.
        /// </summary>
        public List<int> GetGenericTypeParameter(object? context, int index) => [];
        public List<int> GetGenericMethodParameter(object? context, int index) => [];
        public List<int> GetFunctionPointerType(MethodSignature<List<int>> signature) => [.. Flatten(signature)];
    }
}
