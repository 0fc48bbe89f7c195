using BenchmarkDotNet.Attributes;
using Kestrune.AccountServer;
using Microsoft.AspNetCore.Identity;

namespace Kestrune.Bench;

/// <summary>
/// The per-request costs of the account server that do not depend on the network: the password hash
/// (the bulk of a registration or login), the session token, and the Set-Cookie picking of the client.
/// </summary>
[MemoryDiagnoser]
public class AccountServerBenchmarks
{
    private static readonly StoredUser Nobody = new(0, "", "", "", "");
    private readonly PasswordHasher<StoredUser> hasher =
        new(Microsoft.Extensions.Options.Options.Create(new PasswordHasherOptions { IterationCount = AccountApi.PasswordHashIterations }));
    private readonly List<KeyValuePair<string, string>> headers =
    [
        new("Content-Type", "application/json; charset=utf-8"),
        new("Set-Cookie", "kestrune_session=bWBeNjdbxef57h0_6Wk1M_6paDqGyJp8Tvj4JsSiH2I; expires=Tue, 05 Jan 2027 21:01:27 GMT; path=/; samesite=lax; httponly"),
    ];
    private string hash = "";

    [GlobalSetup]
    public void Setup() => hash = hasher.HashPassword(Nobody, "correct horse");

    [Benchmark]
    public string HashPassword() => hasher.HashPassword(Nobody, "correct horse");

    [Benchmark]
    public PasswordVerificationResult VerifyPassword() => hasher.VerifyHashedPassword(Nobody, hash, "correct horse");

    [Benchmark]
    public byte[] NewSessionTokenAndHash() => SessionTokens.Hash(SessionTokens.NewToken());

    [Benchmark]
    public string? PickSessionCookie() => SetCookiePicker.Pick(headers, MyCookie.cookie_key);
}
