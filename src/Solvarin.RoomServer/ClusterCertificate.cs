using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Solvarin.RoomServer;

/// <summary>
/// The certificate nodes of one cluster present to each other. Every node holds the same one, so a peer is accepted
/// when it proves it holds that certificate's key: a process without the file cannot join or call a node.
/// </summary>
internal static class ClusterCertificate
{
    /// <summary>The certificate the settings name, with its key; a bad file ends the start with the setting's name.</summary>
    public static X509Certificate2 Load(NodeOptions node)
    {
        var path = node.ClusterCertificatePath;
        if (!File.Exists(path))
        {
            throw new RoomSettingsException($"Node:ClusterCertificatePath: there is no file at {path}.");
        }

        var keyPath = node.ClusterCertificateKeyPath;
        if (keyPath.Length > 0 && !File.Exists(keyPath))
        {
            throw new RoomSettingsException($"Node:ClusterCertificateKeyPath: there is no file at {keyPath}.");
        }

        X509Certificate2 certificate;
        try
        {
            certificate = IsPem(path)
                ? LoadPem(path, keyPath, node.ClusterCertificatePassword)
                : X509CertificateLoader.LoadPkcs12FromFile(path, node.ClusterCertificatePassword);
        }
        catch (CryptographicException)
        {
            throw new RoomSettingsException(
                $"Node:ClusterCertificatePath: {path} could not be opened (a wrong Node:ClusterCertificatePassword, " +
                "or not a PKCS#12 or PEM certificate).");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            throw new RoomSettingsException($"Node:ClusterCertificatePath: {path} could not be read ({e.GetType().Name}).");
        }

        if (!certificate.HasPrivateKey)
        {
            certificate.Dispose();
            throw new RoomSettingsException(
                $"Node:ClusterCertificatePath: {path} holds no private key (give it with Node:ClusterCertificateKeyPath).");
        }

        return certificate;
    }

    /// <summary>A certificate made at start for a node alone, which no other process holds.</summary>
    public static X509Certificate2 CreateOwn()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest("CN=solvarin-node", key, HashAlgorithmName.SHA256);
        var now = DateTimeOffset.UtcNow;
        return request.CreateSelfSigned(now.AddDays(-1), now.AddYears(10));
    }

    /// <summary>
    /// Whether <paramref name="presented"/> is the cluster's certificate. Chain and name errors are expected (it is
    /// its own issuer, and nodes are reached by address); TLS has already checked that the peer holds its key.
    /// </summary>
    public static bool IsCluster(X509Certificate2 cluster, X509Certificate2? presented) =>
        presented is not null && presented.RawDataMemory.Span.SequenceEqual(cluster.RawDataMemory.Span);

    private static bool IsPem(string path)
    {
        Span<byte> start = stackalloc byte[64];
        using var file = File.OpenRead(path);
        var read = file.Read(start);
        return System.Text.Encoding.ASCII.GetString(start[..read]).Contains("-----BEGIN", StringComparison.Ordinal);
    }

    private static X509Certificate2 LoadPem(string path, string keyPath, string password) =>
        password.Length > 0
            ? X509Certificate2.CreateFromEncryptedPemFile(path, password, keyPath.Length > 0 ? keyPath : null)
            : X509Certificate2.CreateFromPemFile(path, keyPath.Length > 0 ? keyPath : null);
}
