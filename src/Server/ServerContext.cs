/*
 * Holds the options, store, cipher, code sender and loggers it is given, and builds the hashing
 * queue and fault log from them.
 */
using KidMotion.Server.Accounts;
using KidMotion.Server.Storage;
using KidMotion.Server.Wire;
using Microsoft.Extensions.Logging;

namespace KidMotion.Server;

/// <summary>What every endpoint group shares.</summary>
internal sealed class ServerContext(LocalServerOptions options, IStore db, PayloadCipher cipher, IOtpSender otp, ILoggerFactory logs)
{
    /// <summary>Where every password hash and check runs.</summary>
    public HashingQueue Hashing { get; } = new(options.HashWorkers, options.HashQueue);

    public LocalServerOptions Options { get; } = options;
    public IStore Db { get; } = db;
    public PayloadCipher Cipher { get; } = cipher;
    public IOtpSender Otp { get; } = otp;
    public ILoggerFactory Logs { get; } = logs;
    public TimeProvider Time => Options.Time;
    /// <summary>
    /// Runs on the system clock, not Options.Time, so a replaced clock does not change the logging
    /// interval.
    /// </summary>
    public FaultLog Faults { get; } = new(logs.CreateLogger("KidMotion.Server"), TimeProvider.System);

    public long NowUnix => Time.GetUtcNow().ToUnixTimeSeconds();
    /// <summary>
    /// Fixed-width UTC text sorts in time order; DemoPlayer compares created_at with a cutoff in
    /// this same format.
    /// </summary>
    public string NowText => Time.GetUtcNow().UtcDateTime.ToString("yyyy-MM-ddTHH:mm:ssZ", System.Globalization.CultureInfo.InvariantCulture);
}
