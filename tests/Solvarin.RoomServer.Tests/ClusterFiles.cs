using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Solvarin.RoomServer.Tests;

/// <summary>Cluster certificates written once per test run into a folder of their own, as an operator's files.</summary>
internal static class ClusterFiles
{
    private static readonly Lazy<string> Folder = new(() =>
        Directory.CreateTempSubdirectory("solvarin-cluster-").FullName);

    private static readonly Lazy<string> Shared = new(() => Write("cluster.pfx", ""));

    /// <summary>The certificate the test clusters share.</summary>
    public static string Path => Shared.Value;

    /// <summary>The setting that gives a node the shared certificate.</summary>
    public static string Setting => "Node:ClusterCertificatePath=" + Path;

    /// <summary>A fresh certificate and key in a PKCS#12 file under <paramref name="name"/>.</summary>
    public static string Write(string name, string password)
    {
        using var certificate = Create();
        var path = System.IO.Path.Combine(Folder.Value, name);
        File.WriteAllBytes(path, certificate.Export(X509ContentType.Pkcs12, password));
        return path;
    }

    public static X509Certificate2 Create()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest("CN=solvarin-test-node", key, HashAlgorithmName.SHA256);
        return request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(30));
    }
}
