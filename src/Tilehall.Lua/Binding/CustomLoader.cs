namespace Tilehall.Lua;

/// <summary>A host module source: the bytes of <paramref name="moduleName"/>, or null when it has no such module.
/// A loader may rewrite the name; the rewritten name is the one the chunk is compiled under.</summary>
public delegate byte[]? CustomLoader(ref string moduleName);
