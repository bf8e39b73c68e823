namespace Engine.Assets;

/// <summary>Checks a remote catalog document against the signature published beside it, before the document is used or cached.</summary>
/// <param name="address">The document's address, with run-time properties evaluated.</param>
/// <param name="document">The document's bytes, as fetched or cached.</param>
/// <param name="signature">The bytes of its signature file, as fetched or cached.</param>
/// <returns>Why the document is refused, or null to accept it.</returns>
/// <remarks>Runs on the main thread, for a fetched document and again for its cached copy at the next start.</remarks>
public delegate string? RemoteCatalogCheck(string address, ReadOnlySpan<byte> document, ReadOnlySpan<byte> signature);
