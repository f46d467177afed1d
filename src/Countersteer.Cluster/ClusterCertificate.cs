using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Countersteer.Net;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Orleans.Connections.Security;

namespace Countersteer.Cluster;

/// <summary>The certificate every node of a cluster holds: node connections are TLS both ways, and a peer counts as
/// a node only when it shows this very certificate (and so holds its private key).</summary>
internal static class ClusterCertificate
{
    /// <summary>Reads the certificate and its key; null with the reason when the file will not do.</summary>
    public static X509Certificate2? Load(string path, out string error)
    {
        error = "";
        try
        {
            var head = new char[16];
            using (var reader = new StreamReader(path))
                reader.Read(head, 0, head.Length);
            var certificate = new string(head).StartsWith("-----BEGIN", StringComparison.Ordinal)
                ? X509Certificate2.CreateFromPemFile(path)
                : X509CertificateLoader.LoadPkcs12FromFile(path, null);
            if (!certificate.HasPrivateKey)
            {
                certificate.Dispose();
                error = $"the cluster certificate {path} holds no private key";
                return null;
            }

            return certificate;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or CryptographicException or ArgumentException)
        {
            error = $"could not read the cluster certificate {path}: {e.Message}";
            return null;
        }
    }

    /// <summary>Both ends of every node connection show the certificate, and each takes only its twin.</summary>
    public static void Configure(TlsOptions options, X509Certificate2 certificate, RefusalLog refusals)
    {
        var expected = certificate.RawData;
        options.LocalCertificate = certificate;
        options.RemoteCertificateMode = RemoteCertificateMode.RequireCertificate;
        options.ClientCertificateMode = RemoteCertificateMode.RequireCertificate;
        options.HandshakeTimeout = TimeSpan.FromSeconds(5);
        // A copy of the one certificate, not a chain to some authority: name and chain checks do not apply.
        options.RemoteCertificateValidation = (remote, _, _) =>
        {
            if (remote is not null && remote.RawData.AsSpan().SequenceEqual(expected))
                return true;
            refusals.Refused(remote is null ? "no certificate" : $"certificate '{NetLog.Escape(remote.Subject)}' is not the cluster's");
            return false;
        };
    }

    /// <summary>The connections the node port refused: one line per ten seconds at most, however fast they come,
    /// with the count since the last line.</summary>
    internal sealed class RefusalLog(NetLog log) : ILoggerProvider, ILogger
    {
        private readonly object _sync = new();
        private double _lastAt = double.NegativeInfinity;
        private int _since;

        public void Refused(string what)
        {
            lock (_sync)
            {
                _since++;
                var now = DirectoryClock.Now();
                if (now - _lastAt < 10)
                    return;
                log.Warning($"cluster: refused a node connection ({what}; {_since} refused since the last line)");
                _lastAt = now;
                _since = 0;
            }
        }

        // The TLS layer's own warnings are its failed handshakes: a peer without a certificate, or one that does not
        // speak TLS at all. Everything else the runtime logs stays out of the node's log.
        public ILogger CreateLogger(string categoryName) =>
            categoryName.StartsWith("Orleans.Connections.Security", StringComparison.Ordinal) ? this : NullLogger.Instance;

        public void Dispose()
        {
        }

        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Warning;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (IsEnabled(logLevel))
                Refused("TLS handshake failed: " + NetLog.Escape((exception?.GetBaseException() ?? exception)?.Message ?? formatter(state, exception)));
        }
    }
}
