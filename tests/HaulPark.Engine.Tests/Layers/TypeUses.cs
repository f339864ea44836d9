/*
 * Reads a compiled assembly's metadata and IL to find which of its own types use which others,
 * without running any of it. Read gives each type definition a fresh Collector, whose Scan sends
 * signatures through the metadata decoder and single handles through Entity; both paths end in the
 * Types set. Read then folds nested types into their outermost type and turns handles into names.
 * Types from other assemblies appear only as references and are not recorded.
 */
using System.Collections.Immutable;
using System.Reflection;
using System.Reflection.Emit;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;

namespace HaulPark.Engine.Tests.Layers;

/// <summary>
/// Which of an assembly's own types each of its types uses: base types, interfaces, the types in
/// field, method, property and local signatures, generic constraints and every type, method and
/// field the method bodies name. Compiler-made types (closures, iterators) count as their outer type.
/// </summary>
public static class TypeUses
{
    /// <summary>(user, used) pairs by full name; a type's use of itself is left out.</summary>
    public static HashSet<(string User, string Used)> Read(string assemblyPath)
    {
        // The metadata reader works on this open file, so handles are turned into strings before
        // the method returns and closes it.
        using var stream = File.OpenRead(assemblyPath);
        using var pe = new PEReader(stream);
        var md = pe.GetMetadataReader();
        var uses = new HashSet<(string, string)>();
        foreach (var handle in md.TypeDefinitions)
        {
            var user = Outermost(md, handle);
            var userName = FullName(md, user);
            var found = new Collector(md);
            // Nested types have definitions of their own and come up in this loop themselves, so
            // the type scanned is the handle, while its uses are credited to the outermost type.
            found.Scan(handle, pe);
            foreach (var used in found.Types)
            {
                var usedName = FullName(md, Outermost(md, used));
                if (usedName != userName) uses.Add((userName, usedName));
            }
        }
        return uses;
    }

    /// <summary>
    /// Cuts at the last dot: HaulPark.Engine.Core.Runtime gives HaulPark.Engine.Core, and a name
    /// without a dot gives an empty string.
    /// </summary>
    public static string NamespaceOf(string fullName)
    {
        var dot = fullName.LastIndexOf('.');
        return dot < 0 ? "" : fullName[..dot];
    }

    /// <summary>
    /// Metadata stores no namespace on a nested type, so the climb to the outermost one is also
    /// what gives FullName a namespace to read.
    /// </summary>
    private static TypeDefinitionHandle Outermost(MetadataReader md, TypeDefinitionHandle h)
    {
        while (true)
        {
            var outer = md.GetTypeDefinition(h).GetDeclaringType();
            if (outer.IsNil) return h;
            h = outer;
        }
    }

    private static string FullName(MetadataReader md, TypeDefinitionHandle h)
    {
        var t = md.GetTypeDefinition(h);
        var ns = md.GetString(t.Namespace);
        var name = md.GetString(t.Name);
        return ns.Length == 0 ? name : ns + "." + name;
    }

    /// <summary>
    /// Maps each opcode to the kind of operand behind it, which tells Il how many bytes to skip.
    /// Two-byte opcodes start with 0xFE and so have negative keys: 0xFE01 is -511.
    /// </summary>
    private static readonly Dictionary<short, OperandType> Operands = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!)
        .ToDictionary(o => o.Value, o => o.OperandType);

    /// <summary>
    /// The decoder wants a value for every type it meets, but the int is a dummy; the result is
    /// what the callbacks add to Types.
    /// </summary>
    private sealed class Collector(MetadataReader md) : ISignatureTypeProvider<int, object?>
    {
        public HashSet<TypeDefinitionHandle> Types { get; } = [];

        public void Scan(TypeDefinitionHandle handle, PEReader pe)
        {
            var t = md.GetTypeDefinition(handle);
            Entity(t.BaseType);
            foreach (var i in t.GetInterfaceImplementations()) Entity(md.GetInterfaceImplementation(i).Interface);
            Constraints(t.GetGenericParameters());
            foreach (var f in t.GetFields()) md.GetFieldDefinition(f).DecodeSignature(this, null);
            foreach (var p in t.GetProperties()) md.GetPropertyDefinition(p).DecodeSignature(this, null);
            foreach (var e in t.GetEvents()) Entity(md.GetEventDefinition(e).Type);
            foreach (var m in t.GetMethods())
            {
                var method = md.GetMethodDefinition(m);
                method.DecodeSignature(this, null);
                Constraints(method.GetGenericParameters());
                // Abstract, interface and extern methods have no IL, which shows as an address of
                // zero; there is no body to read.
                if (method.RelativeVirtualAddress == 0) continue;
                var body = pe.GetMethodBody(method.RelativeVirtualAddress);
                if (!body.LocalSignature.IsNil)
                    md.GetStandaloneSignature(body.LocalSignature).DecodeLocalSignature(this, null);
                Il(body.GetILReader());
            }
        }

        private void Constraints(GenericParameterHandleCollection parameters)
        {
            foreach (var g in parameters)
                foreach (var c in md.GetGenericParameter(g).GetConstraints())
                    Entity(md.GetGenericParameterConstraint(c).Type);
        }

        /// <summary>
        /// Every operand must be skipped by its exact size, or its bytes would be read as opcodes
        /// and all that follows would be wrong.
        /// </summary>
        private void Il(BlobReader il)
        {
            while (il.RemainingBytes > 0)
            {
                short code = il.ReadByte();
                // The cast wraps to the same negative short that the table uses as its key.
                if (code == 0xFE) code = unchecked((short)(0xFE00 | il.ReadByte()));
                switch (Operands[code])
                {
                    case OperandType.InlineNone: break;
                    case OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar: il.Offset += 1; break;
                    case OperandType.InlineVar: il.Offset += 2; break;
                    case OperandType.InlineI8 or OperandType.InlineR: il.Offset += 8; break;
                    case OperandType.InlineSwitch:
                        // A count comes first, then that many four-byte targets: three targets
                        // take 4 + 12 bytes.
                        var targets = il.ReadInt32();
                        il.Offset += 4 * targets;
                        break;
                    case OperandType.InlineField or OperandType.InlineMethod or OperandType.InlineType or OperandType.InlineTok:
                        // The token names a type, method or field; reading it already moves past
                        // its four bytes.
                        Entity(MetadataTokens.EntityHandle(il.ReadInt32()));
                        break;
                    // The remaining kinds, such as long branches, 32-bit constants and string
                    // tokens, all take four bytes.
                    default: il.Offset += 4; break;
                }
            }
        }

        /// <summary>
        /// Records the own types behind a handle. Nil, as for the base type of an interface, adds
        /// nothing, and neither does a kind without a case, such as a reference to another
        /// assembly's type.
        /// </summary>
        private void Entity(EntityHandle h)
        {
            if (h.IsNil) return;
            switch (h.Kind)
            {
                case HandleKind.TypeDefinition: Types.Add((TypeDefinitionHandle)h); break;
                // A constructed type such as an array or List<Collider>; decoding it reaches the
                // own types inside.
                case HandleKind.TypeSpecification: md.GetTypeSpecification((TypeSpecificationHandle)h).DecodeSignature(this, null); break;
                case HandleKind.MethodDefinition:
                    var m = md.GetMethodDefinition((MethodDefinitionHandle)h);
                    // A call counts as a use of the declaring type only; the types in the method's
                    // signature are credited to that type when it is scanned itself.
                    Types.Add(m.GetDeclaringType());
                    break;
                case HandleKind.FieldDefinition: Types.Add(md.GetFieldDefinition((FieldDefinitionHandle)h).GetDeclaringType()); break;
                case HandleKind.MemberReference:
                    var r = md.GetMemberReference((MemberReferenceHandle)h);
                    Entity(r.Parent);
                    // Reached for members of other assemblies and of constructed generic types.
                    // Methods and fields have different signature formats, so the kind picks the
                    // decoder.
                    if (r.GetKind() == MemberReferenceKind.Method) r.DecodeMethodSignature(this, null);
                    else r.DecodeFieldSignature(this, null);
                    break;
                case HandleKind.MethodSpecification:
                    var s = md.GetMethodSpecification((MethodSpecificationHandle)h);
                    Entity(s.Method);
                    // The type arguments of a generic call: AddComponent<ContactRecorder>() uses
                    // ContactRecorder as well as the type that declares AddComponent.
                    s.DecodeSignature(this, null);
                    break;
            }
        }

        /// <summary>
        /// Where signature decoding records a type: only definitions in this assembly arrive here.
        /// </summary>
        public int GetTypeFromDefinition(MetadataReader reader, TypeDefinitionHandle handle, byte rawTypeKind)
        {
            Types.Add(handle);
            return 0;
        }

        public int GetTypeFromReference(MetadataReader reader, TypeReferenceHandle handle, byte rawTypeKind) => 0;
        public int GetTypeFromSpecification(MetadataReader reader, object? genericContext, TypeSpecificationHandle handle, byte rawTypeKind)
            => reader.GetTypeSpecification(handle).DecodeSignature(this, genericContext);
        /// <summary>
        /// From here on nothing needs recording: the decoder visits element types and type
        /// arguments before it asks for the type built from them, so for Collider[] the definition
        /// of Collider has already been added.
        /// </summary>
        public int GetPrimitiveType(PrimitiveTypeCode typeCode) => 0;
        public int GetSZArrayType(int elementType) => 0;
        public int GetArrayType(int elementType, ArrayShape shape) => 0;
        public int GetByReferenceType(int elementType) => 0;
        public int GetPointerType(int elementType) => 0;
        public int GetPinnedType(int elementType) => 0;
        public int GetGenericInstantiation(int genericType, ImmutableArray<int> typeArguments) => 0;
        public int GetGenericMethodParameter(object? genericContext, int index) => 0;
        public int GetGenericTypeParameter(object? genericContext, int index) => 0;
        public int GetFunctionPointerType(MethodSignature<int> signature) => 0;
        public int GetModifiedType(int modifier, int unmodifiedType, bool isRequired) => 0;
    }
}
