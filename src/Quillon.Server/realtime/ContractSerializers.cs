// The wire types cross grain calls too; their serializers and copiers are generated here, where the Orleans
// code generator runs, so the contracts project needs only the attributes.
[assembly: GenerateCodeForDeclaringAssembly(typeof(Quillon.Contracts.WireValue))]
