using System.Diagnostics;
using System.Security.Cryptography;
using Tavik.Framework.Runtime;

// A fresh process of this bench is the player update's reference program.
if (args is [ReferenceUpdate.Argument, ..])
{
    return await ReferenceUpdate.RunAsync(args[1..]);
}

// Verify (size, MD5, signature) and decrypt one 20 MiB assembly file, against bare MD5 plus AES of the same bytes.
const int Size = 20 * 1024 * 1024;
const int Rounds = 15;
var plain = new byte[Size];
new Random(1).NextBytes(plain);
var key = RandomNumberGenerator.GetBytes(16);
var iv = RandomNumberGenerator.GetBytes(16);
using var aes = Aes.Create();
aes.Key = key;
var stored = aes.EncryptCbc(plain, iv);
using var signer = ECDsa.Create(ECCurve.NamedCurves.nistP256);
// Size, hash and signature all describe the encrypted bytes. Padding adds a full block to the
// 20,971,520 plain bytes, so the size is 20,971,536.
var info = new DllInfo
{
    Name = "Bench",
    Size = stored.Length,
    Md5 = Convert.ToHexString(MD5.HashData(stored)).ToLowerInvariant(),
    IsHot = true,
    Signature = Convert.ToBase64String(signer.SignData(stored, HashAlgorithmName.SHA256)),
};
using var verifyKey = ECDsa.Create();
verifyKey.ImportSubjectPublicKeyInfo(signer.ExportSubjectPublicKeyInfo(), out _);

double Measure(Action work)
{
    // Untimed runs keep JIT work out of the samples.
    for (var i = 0; i < 3; i++)
    {
        work();
    }
    var best = double.MaxValue;
    for (var i = 0; i < Rounds; i++)
    {
        var watch = Stopwatch.StartNew();
        work();
        best = Math.Min(best, watch.Elapsed.TotalMilliseconds);
    }
    return best;
}

var anchor = Measure(() =>
{
    _ = MD5.HashData(stored);
    using var a = Aes.Create();
    a.Key = key;
    _ = a.DecryptCbc(stored, iv);
});
var ours = Measure(() =>
{
    if (DllVerifier.FindMismatch(stored, info, verifyKey) is { } mismatch)
    {
        throw new InvalidOperationException(mismatch);
    }
    using var a = Aes.Create();
    a.Key = key;
    a.IV = iv;
    using var decryptor = a.CreateDecryptor();
    _ = decryptor.TransformFinalBlock(stored, 0, stored.Length);
});
Console.WriteLine($"verify+decrypt 20 MiB: {ours:F1} ms; bare MD5 + DecryptCbc: {anchor:F1} ms; ratio {ours / anchor:F2} (target <= 1.5)");
BenchReport.Ratio("update: verify (size, MD5, signature) + decrypt 20 MiB vs bare MD5 + DecryptCbc", ours, anchor, "ms", 1.5);

var repository = AppContext.BaseDirectory;
while (!File.Exists(Path.Combine(repository, "Tavik.slnx")))
{
    repository = Path.GetDirectoryName(Path.TrimEndingDirectorySeparator(repository)) ?? throw new DirectoryNotFoundException("Tavik.slnx not found");
}
// "--player PATH/Player.dll" times another build of the player in the update row.
await PlayerUpdateBench.RunAsync(repository, args is ["--player", var player] ? player : null);
await FullUpdateBench.RunAsync(repository);
return 0;
