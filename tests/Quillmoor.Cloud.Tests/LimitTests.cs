/*
 * Starts a real service with a single kind of limit turned down and checks over HTTP which
 * requests are answered 429. Each test brings up its own service through TestService, signs up or
 * stays anonymous as the limit under test requires, then sends more requests than the limit
 * allows. The requests of a test come from one machine, so what tells the limits apart is whether
 * an account, an address or a credential attempt is being counted.
 */
using System.Net;

namespace Quillmoor.Cloud.Tests;

public sealed class LimitTests
{
    [Fact]
    public async Task One_account_past_its_rate_is_answered_429_while_another_account_goes_on()
    {
        await using var service = await TestService.StartAsync(adjust: o => o with { AccountBurst = 5, AccountRequestsPerSecond = 1 });
        using var busy = service.NewClient();
        using var calm = service.NewClient();
        await busy.SignUpAsync();
        await calm.SignUpAsync();

        var answers = new List<Client.Answer>();
        // Twelve requests back to back outrun a burst of 5 refilled at 1 a second unless the loop
        // takes about seven seconds. Timing decides which answer is the first 429, so only its
        // presence is asserted.
        for (int i = 0; i < 12; i++) answers.Add(await busy.GetAsync($"users/{busy.Uid}/data"));
        Assert.Equal(HttpStatusCode.OK, answers[0].Status);
        Assert.Contains(answers, a => a.Status == HttpStatusCode.TooManyRequests);
        var refused = answers.First(a => a.Status == HttpStatusCode.TooManyRequests);
        Assert.Contains("Too many requests", refused.Error);
        // Both clients share the loopback address, so this OK shows that the refusal follows the
        // account.
        Assert.Equal(HttpStatusCode.OK, (await calm.GetAsync($"users/{calm.Uid}/data")).Status);
    }

    [Fact]
    public async Task One_address_past_its_rate_is_answered_429_whatever_account_it_uses()
    {
        await using var service = await TestService.StartAsync(adjust: o => o with { AddressBurst = 6, AddressRequestsPerSecond = 1 });
        using var c = service.NewClient();
        var statuses = new List<HttpStatusCode>();
        // Anonymous requests carry no token, which leaves the address as the thing to count: 10
        // requests against a burst of 6.
        for (int i = 0; i < 10; i++) statuses.Add((await c.SendAsync(HttpMethod.Get, "health", anonymous: true)).Status);
        Assert.Equal(HttpStatusCode.OK, statuses[0]);
        Assert.Contains(HttpStatusCode.TooManyRequests, statuses);
    }

    [Fact]
    public async Task Sign_ups_and_password_attempts_have_a_stricter_limit_per_address()
    {
        await using var service = await TestService.StartAsync(adjust: o => o with { CredentialAttemptsPerMinute = 3 });
        using var c = service.NewClient();
        await c.SignUpAsync();
        var statuses = new List<HttpStatusCode>();
        for (int i = 0; i < 3; i++) statuses.Add((await c.SignInAsync("someone", "not the password")).Status);
        // The sign-up above has spent one of the 3 attempts, so two wrong passwords are still
        // checked and the third is refused unchecked.
        Assert.Equal(new[] { HttpStatusCode.Unauthorized, HttpStatusCode.Unauthorized, HttpStatusCode.TooManyRequests }, statuses);
        // Sign-up draws on the same allowance as sign-in, which is now used up.
        var signUp = await c.SendAsync(HttpMethod.Post, "v1/accounts/anonymous", anonymous: true);
        Assert.Equal(HttpStatusCode.TooManyRequests, signUp.Status);
        // Ordinary reads are not held back by it.
        Assert.Equal(HttpStatusCode.OK, (await c.GetAsync($"users/{c.Uid}/data")).Status);
    }
}
