/*
 * Tests friend requests from sending to answering, as calls made by players who joined a
 * GameTable. PackageAsync makes a call that must succeed and returns its result, ErrorAsync one
 * that must be refused, and the table then reads the stored records to see what the call wrote. A
 * request lives under friend_requests, is indexed for both users under users_friend_requests, and
 * becomes two entries under users_friends when accepted. The refusal tests compare the records
 * before and after the call.
 */
using Tavik.Cloud;

namespace Tavik.Backend.Tests.Games;

/// <summary>"FRIEND_INVITE_CREATE" and "FRIEND_INVITE_RESPOND" through the function runtime, as signed-in users call them.</summary>
public abstract class FriendInvites(TestStore store)
{
    private const string Create = "FRIEND_INVITE_CREATE";
    private const string Respond = "FRIEND_INVITE_RESPOND";

    private static Dictionary<string, object?> Request(string name, string? requestingUser) => new()
    {
        ["requestedUsername"] = name,
        ["requestingUser"] = requestingUser,
    };

    private static Dictionary<string, object?> Answer(object? key, string status) => new()
    {
        ["friendRequestUID"] = key,
        ["responseStatus"] = status,
    };

    [Fact]
    public void A_request_by_name_is_indexed_for_both_messaged_to_the_receiver_and_accepting_it_makes_the_friendship_both_ways() => Pump.Run(async () =>
    {
        await using var table = await GameTable.StartAsync(store);
        var ana = await table.JoinAsync("ana");
        var bo = await table.JoinAsync("bo");

        // The receiver joined as "bo", so asking for "Bo" shows that names are found whatever
        // their case.
        var sent = await ana.PackageAsync(Create, Request("Bo", ana.UserId));
        var key = Assert.IsType<string>(sent["friendRequestUID"]);
        // The message reaches the receiver apart from the sender's answer, so the test waits for
        // it before looking.
        await bo.Messages.WaitForCount(1);

        Assert.Equal((ana.UserId, bo.UserId, "PENDING"), (sent["requestingUser"], sent["requestedUser"], sent["status"]));
        Assert.Equal(new Dictionary<string, object?> { ["requestedUser"] = bo.UserId, ["requestingUser"] = ana.UserId, ["status"] = "PENDING" }, await table.RecordAsync("friend_requests/" + key));
        // The index value tells the two sides apart: true for the user who sent the request, false
        // for the one who received it.
        Assert.Equal(true, (await table.ReadAsync($"users_friend_requests/{ana.UserId}/{key}")).Value);
        Assert.Equal(false, (await table.ReadAsync($"users_friend_requests/{bo.UserId}/{key}")).Value);
        var message = Assert.Single(bo.Messages.Items);
        Assert.Equal(("FRIEND_REQUEST", key), (message.Data["type"], message.Data["friendRequestUID"]));
        Assert.Empty(ana.Messages.Items);
        // The receiver reads the request over their own connection, as the app's account does.
        Assert.Equal("PENDING", (await bo.Device.Database.GetReference($"friend_requests/{key}/status").GetValueAsync()).Value);

        var answered = await bo.PackageAsync(Respond, Answer(key, "ACCEPTED"));

        Assert.Equal("ACCEPTED", answered["status"]);
        Assert.Equal("ACCEPTED", (await table.ReadAsync($"friend_requests/{key}/status")).Value);
        // The friendship is stored once under each user, so both entries must be there.
        Assert.Equal(true, (await table.ReadAsync($"users_friends/{ana.UserId}/{bo.UserId}")).Value);
        Assert.Equal(true, (await table.ReadAsync($"users_friends/{bo.UserId}/{ana.UserId}")).Value);
    });

    [Fact]
    public void A_declined_request_makes_no_friendship_and_a_new_request_may_follow_it() => Pump.Run(async () =>
    {
        await using var table = await GameTable.StartAsync(store);
        var ana = await table.JoinAsync("ana");
        var bo = await table.JoinAsync("bo");
        var first = (await ana.PackageAsync(Create, Request("bo", ana.UserId)))["friendRequestUID"];

        await bo.PackageAsync(Respond, Answer(first, "DECLINED"));
        // Leaves the requesting user null, which is accepted: the sender is then known from the
        // signed-in caller. The declined request keeps its record, and the new one gets a key of
        // its own.
        var second = (await ana.PackageAsync(Create, Request("bo", null)))["friendRequestUID"];

        Assert.Equal("DECLINED", (await table.ReadAsync($"friend_requests/{first}/status")).Value);
        Assert.False((await table.ReadAsync("users_friends")).Exists);
        Assert.NotEqual(first, second);
    });

    [Theory]
    [InlineData("an unknown name")]
    [InlineData("oneself")]
    [InlineData("a friend already")]
    [InlineData("one with a pending request to them")]
    [InlineData("one whose request to the sender is pending")]
    [InlineData("a request in someone else's name")]
    [InlineData("no name")]
    [InlineData("a signed-out caller")]
    public void A_request_is_refused_and_writes_nothing_for(string refused) => Pump.Run(async () =>
    {
        await using var table = await GameTable.StartAsync(store);
        var ana = await table.JoinAsync("ana");
        var bo = await table.JoinAsync("bo");
        var request = Request("bo", ana.UserId);
        // Each case either changes the request or first brings the records into the state that
        // makes the ordinary request from ana to bo wrong.
        switch (refused)
        {
            case "an unknown name":
                request = Request("nobody", ana.UserId);
                break;
            case "oneself":
                request = Request("ana", ana.UserId);
                break;
            case "a friend already":
                // Only bo's side of the friendship is written, so the entry under the receiver
                // alone is enough for a refusal.
                await table.SeedAsync(new Dictionary<string, object> { [$"users_friends/{bo.UserId}/{ana.UserId}"] = true });
                break;
            case "one with a pending request to them":
                await ana.PackageAsync(Create, request);
                break;
            case "one whose request to the sender is pending":
                await bo.PackageAsync(Create, Request("ana", bo.UserId));
                break;
            case "a request in someone else's name":
                // Ana sends this one. If the named user were believed, it would be a proper
                // request from bo to ana.
                request = Request("ana", bo.UserId);
                break;
            case "no name":
                request.Remove("requestedUsername");
                break;
            case "a signed-out caller":
                ana.Device.Auth.SignOut();
                // The id goes too, so the call carries nothing that says who is asking.
                request.Remove("requestingUser");
                break;
        }
        // Counted after the setup, because the two cases with a pending request already hold one:
        // the count must stay 1 there and 0 in the others.
        var before = (await table.ReadAsync("friend_requests")).ChildrenCount;

        await ana.ErrorAsync(Create, request);

        Assert.Equal(before, (await table.ReadAsync("friend_requests")).ChildrenCount);
    });

    [Theory]
    [InlineData("its sender", "ACCEPTED")]
    [InlineData("a stranger", "ACCEPTED")]
    [InlineData("its receiver, answered already", "DECLINED")]
    [InlineData("its receiver, in lower case", "accepted")]
    [InlineData("its receiver, with no status", null)]
    [InlineData("its receiver, for an unknown request", "ACCEPTED")]
    public void An_answer_is_refused_and_changes_nothing_from(string answerer, string? status) => Pump.Run(async () =>
    {
        await using var table = await GameTable.StartAsync(store);
        var ana = await table.JoinAsync("ana");
        var bo = await table.JoinAsync("bo");
        var cy = await table.JoinAsync("cy");
        object? key = (await ana.PackageAsync(Create, Request("bo", ana.UserId)))["friendRequestUID"];
        // The texts that begin with "its receiver" fall through to bo; what else is wrong with
        // those answers is arranged below.
        var caller = answerer switch
        {
            "its sender" => ana,
            "a stranger" => cy,
            _ => bo,
        };
        if (answerer.EndsWith("answered already", StringComparison.Ordinal))
        {
            // The request is accepted first, so the row's DECLINED comes second and must neither
            // change the status nor undo the friendship.
            await bo.PackageAsync(Respond, Answer(key, "ACCEPTED"));
        }

        if (answerer.EndsWith("unknown request", StringComparison.Ordinal))
        {
            // Only the key sent is replaced; the real request stays pending and must still be so
            // afterwards.
            key = "-no-such-request";
        }

        // Taken after the setup, so an earlier acceptance is part of the snapshot. The raw JSON
        // covers the whole of both branches, so a change to another request or friendship would
        // show as well.
        var statusBefore = (await table.ReadAsync("friend_requests")).GetRawJsonValue();
        var friendsBefore = (await table.ReadAsync("users_friends")).GetRawJsonValue();
        var answer = Answer(key, "ACCEPTED");
        // Set separately because Answer takes no null status, which one row needs. The lower-case
        // row shows that a status, unlike a user's name, must match in case.
        answer["responseStatus"] = status;

        await caller.ErrorAsync(Respond, answer);

        Assert.Equal(statusBefore, (await table.ReadAsync("friend_requests")).GetRawJsonValue());
        Assert.Equal(friendsBefore, (await table.ReadAsync("users_friends")).GetRawJsonValue());
    });
}

/// <summary>
/// The two classes at the end only choose the store; a test added to the base runs on both.
/// </summary>
public sealed class FriendInviteTests() : FriendInvites(TestStore.Sqlite);

public sealed class PostgresFriendInviteTests() : FriendInvites(TestStore.Postgres);
