/*
 * Starts the test server on TLS with a certificate generated on the spot and checks who can reach
 * it. WriteCertificate puts the certificate into a temp folder in one of three file forms and
 * hands back options that name the files; each test copies those values into the options of the
 * server it starts. One test walks a family's calls through https and then tries two clients that
 * must fail, the other starts with a wrong password and reads the error. Both delete their folder
 * in a finally block.
 */
using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace KidMotion.Server.Tests;

/// <summary>The server's own HTTPS, with a throw-away certificate made for the test.</summary>
public class HttpsTests
{
    /// <summary>A self-signed certificate for 127.0.0.1, written as the operator would hand it over.</summary>
    private static void WriteCertificate(string folder, string form, out LocalServerOptions settings)
    {
        using var rsa = RSA.Create(2048);
        var request = new CertificateRequest("CN=kidmotion-test", rsa, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        var names = new SubjectAlternativeNameBuilder();
        names.AddIpAddress(IPAddress.Loopback);
        names.AddDnsName("localhost");
        request.CertificateExtensions.Add(names.Build());
        using var cert = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
        Directory.CreateDirectory(folder);
        // These options only carry the paths and password back to the test; no server is started
        // from this object.
        settings = new LocalServerOptions();
        switch (form)
        {
            case "pem+key":
                // The assignment inside the call yields the path it stores, so the file written
                // and the file named in the settings cannot differ.
                File.WriteAllText(settings.CertificateFile = Path.Combine(folder, "cert.pem"), cert.ExportCertificatePem());
                File.WriteAllText(settings.CertificateKeyFile = Path.Combine(folder, "key.pem"), rsa.ExportPkcs8PrivateKeyPem());
                break;
            case "pem, encrypted key inside":
                settings.CertificatePassword = "choose-one";
                // One file holds the certificate followed by its encrypted key, so
                // CertificateKeyFile keeps its default and only the password is given besides.
                File.WriteAllText(settings.CertificateFile = Path.Combine(folder, "both.pem"), cert.ExportCertificatePem() + "\n"
                    + rsa.ExportEncryptedPkcs8PrivateKeyPem("choose-one", new PbeParameters(PbeEncryptionAlgorithm.Aes256Cbc, HashAlgorithmName.SHA256, 100_000)));
                break;
            // "pfx" lands here, as would any unknown form, so a new form needs a case of its own
            // above.
            default:
                settings.CertificatePassword = "choose-one";
                File.WriteAllBytes(settings.CertificateFile = Path.Combine(folder, "cert.pfx"), cert.Export(X509ContentType.Pfx, "choose-one"));
                break;
        }
    }

    [Theory]
    [InlineData("pem+key")]
    [InlineData("pem, encrypted key inside")]
    [InlineData("pfx")]
    public async Task The_server_serves_https_from_its_certificate_and_nothing_in_clear(string form)
    {
        var certs = Path.Combine(Path.GetTempPath(), "kidmotion-cert-" + Guid.NewGuid().ToString("N"));
        try
        {
            WriteCertificate(certs, form, out var given);
            // Declared inside the try, the server is disposed before the finally block deletes the
            // certificate folder.
            await using var t = await TestServer.StartAsync(o =>
            {
                o.CertificateFile = given.CertificateFile;
                o.CertificateKeyFile = given.CertificateKeyFile;
                o.CertificatePassword = given.CertificatePassword;
            });
            Assert.StartsWith("https://127.0.0.1:", t.Server.BaseUrl);

            // the whole way of a family: account service, game server and kiosk page, all over TLS
            var (c, _) = await t.ParentAsync();
            var kid = await TestServer.KidAsync(c, "An");
            Assert.Equal(1, (await c.Game("users/bestScore", kid)).success);
            using (var page = await c.Http.GetAsync(t.Server.KioskPageUrl))
                Assert.Equal(HttpStatusCode.OK, page.StatusCode);

            // a client that does not know the certificate refuses it, and plain HTTP gets no answer
            using var stranger = new HttpClient();
            await Assert.ThrowsAsync<HttpRequestException>(() => stranger.GetAsync(t.Server.BaseUrl + "hello"));
            using var clear = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
            var plain = "http://" + t.Server.BaseUrl["https://".Length..] + "hello";
            // The failure may be a dropped connection, a timeout after ten seconds or an error
            // status, which EnsureSuccessStatusCode turns into an exception; hence any exception
            // type counts.
            await Assert.ThrowsAnyAsync<Exception>(async () => (await clear.GetAsync(plain)).EnsureSuccessStatusCode());
        }
        finally
        {
            Directory.Delete(certs, recursive: true);
        }
    }

    [Fact]
    public async Task A_certificate_that_cannot_be_read_stops_the_start_with_a_message_and_no_password()
    {
        var certs = Path.Combine(Path.GetTempPath(), "kidmotion-cert-" + Guid.NewGuid().ToString("N"));
        try
        {
            WriteCertificate(certs, "pfx", out var given);
            var e = await Assert.ThrowsAsync<ArgumentException>(() => TestServer.StartAsync(o =>
            {
                o.CertificateFile = given.CertificateFile;
                o.CertificatePassword = "wrong-secret";
            }));
            // The operator needs to see which file failed, while the password tried must not end
            // up in a log.
            Assert.Contains("cert.pfx", e.Message);
            Assert.DoesNotContain("wrong-secret", e.Message);
        }
        finally
        {
            Directory.Delete(certs, recursive: true);
        }
    }
}
