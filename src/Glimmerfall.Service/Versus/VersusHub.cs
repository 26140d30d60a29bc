/*
 * Runs versus matches over WebSockets, with sessions, queue and rooms shared under one lock. Serve
 * registers a channel and feeds its messages to Received, which acts on the room here, relays to
 * the instance that holds the match, or starts Enqueue. Pair and PairAcross turn waiting players
 * into a room through Open; Inputs and Report fill it until Finish marks it ended, and Keep stores
 * the record and sends the last message. A timer drives pings, pairing, forfeits and cleanup,
 * while FromBus brings in what other instances send. Helpers that touch shared state without
 * locking expect their caller to hold the gate.
 */
using System.Net.WebSockets;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using Glimmerfall.Protocol.Versus;
using Glimmerfall.Store;
using Microsoft.Extensions.Logging;
using StackExchange.Redis;

namespace Glimmerfall.Service.Versus;

/// <summary>
/// Online versus on this instance: the waiting players, one queue per match difficulty, paired by rating (the
/// band widens the longer they wait); the rooms of the matches under way; and every player's channel. The
/// service only passes on what each player's own board did, after checking it: a player sends only their own
/// side's frames, in order and never ahead of the match's clock. It decides nothing of the play itself: the two
/// machines report the result their rules reached, and the service keeps it when both agree (or when one is left
/// and the other stayed). Everything runs under one lock; the store is called outside it.
/// </summary>
internal sealed class VersusHub : IDisposable
{
    /// <summary>
    /// The lock must stay re-entrant: FromBus holds it while it calls Received, which takes it
    /// again. It cannot be held across an await, so methods that wait for the store or Redis take
    /// it afterwards and check the state anew.
    /// </summary>
    readonly object gate = new();
    readonly IGameStore store;
    readonly VersusSettings settings;
    readonly ILogger log;
    /// <summary>
    /// Gives the times of waiting, match starts, absences and endings. Pings are timed by
    /// Environment.TickCount64 instead, which a change of the system's clock does not move.
    /// </summary>
    readonly Func<DateTimeOffset> clock;
    /// <summary>
    /// Only channels connected to this instance are here; a player on another one appears as a
    /// RemoteLink in a seat.
    /// </summary>
    readonly Dictionary<long, VersusSession> sessions = new();
    readonly VersusScaleOut? bus;
    /// <summary>
    /// Set while a PairAcross pass runs, so that rounds of the timer do not start a second one when
    /// Redis takes longer than a round.
    /// </summary>
    bool pairingAcross;
    /// <summary>
    /// Enqueue appends, so the list runs from the longest waiting to the newest, and Pair relies on
    /// that order.
    /// </summary>
    readonly List<Waiting> queue = new();
    readonly Dictionary<long, MatchRoom> rooms = new();
    /// <summary>
    /// Scratch space that Inputs clears and fills for each message, to save a list per message. It
    /// is shared by all channels, so it may be used only under the gate and nothing may keep a
    /// reference to its contents.
    /// </summary>
    readonly List<InputFrame> parsed = new(VersusLimits.MaxFramesPerMessage);
    readonly Timer timer;
    /// <summary>
    /// In TickCount64 milliseconds.
    /// </summary>
    long lastPing;

    /// <param name="redis">Redis, for a service of several instances: their players meet in one queue and play across them.</param>
    public VersusHub(IGameStore store, VersusSettings settings, ILogger log, IConnectionMultiplexer? redis = null, string prefix = "glimmerfall:",
        Func<DateTimeOffset>? clock = null)
    {
        this.store = store;
        this.settings = settings;
        this.log = log;
        this.clock = clock ?? (() => DateTimeOffset.UtcNow);
        if (redis != null) bus = new VersusScaleOut(redis, prefix, log, FromBus);
        // Rounds start every 100 ms whether or not the last one is done; the gate keeps them from
        // running at the same time.
        timer = new Timer(_ => Tick(), null, 100, 100);
    }

    /// <summary>Players waiting, and matches under way, for the service's figures.</summary>
    public int WaitingCount
    {
        get
        {
            lock (gate) return queue.Count;
        }
    }

    public int MatchesRunning
    {
        get
        {
            // Ended rooms stay in the dictionary for a while for players who come back, so they
            // have to be left out of the count.
            lock (gate) return rooms.Values.Count(r => !r.Ended);
        }
    }

    /// <summary>A player in the queue. Only players of the same rules meet: their boards must play out alike.</summary>
    sealed record Waiting(VersusSession Session, int Difficulty, float Sensitivity, uint Rules, int Rating, DateTimeOffset Since);

    /// <summary>Serves one player's channel until it ends.</summary>
    public async Task Serve(WebSocket socket, StoredPlayer player)
    {
        var session = new VersusSession(socket, player, settings, log);
        lock (gate) sessions.Add(session.Id, session);
        log.LogInformation("Versus: player {Player} connected (session {Session})", player.Id, session.Id);
        try
        {
            // Returns or throws when the channel ends; either way the finally block below takes
            // the player out of the sessions, the queue and their seat.
            await session.Run(Received);
        }
        finally
        {
            lock (gate) Left(session);
            log.LogInformation("Versus: player {Player} left (session {Session})", player.Id, session.Id);
        }
    }

    /// <summary>
    /// Handles one message from a local channel or, through FromBus, from a player on another
    /// instance. In the switch a return means the message was dealt with, while a break, like an
    /// unknown kind, leads to the Drop at the end.
    /// </summary>
    void Received(ISeatLink session, byte[] message)
    {
        var r = new VersusReader(message);
        if (session is VersusSession { RemoteHome: { } home } relayed && r.Kind is VersusKind.Inputs or VersusKind.Digest or
                VersusKind.Result or VersusKind.OutOfStep or VersusKind.Quit)
        {
            // The match is on another instance: it checks the message as its own.
            bus!.Publish(home, new VersusWriter((VersusKind)VersusScaleOut.FromSeatKind).I64(relayed.RemoteRoom).U8(relayed.Side)
                .Text(bus.Instance).I64(relayed.Id).Raw(message).ToArray());
            // Nothing more is done here, since this instance has no room for the match. The
            // wrapper carries room, side, instance and session, by which the other instance finds
            // the seat and checks that this connection still holds it.
            return;
        }

        if (r.Kind == VersusKind.Queue)
        {
            if (session is not VersusSession local)
            {
                session.Drop("sent a queue request through another instance");
                return;
            }

            int difficulty = r.U8();
            // The number travels as the raw bits of a float, so any bit pattern can arrive, NaN
            // and the infinities included.
            float sensitivity = BitConverter.UInt32BitsToSingle(r.U32());
            uint rules = r.U32();
            // The finite test is needed besides the range, because NaN is neither below 0.05 nor
            // above 20 and would pass. The bounds themselves are accepted.
            if (!r.Ok || !r.AtEnd || difficulty > VersusRules.MaxDifficulty || !float.IsFinite(sensitivity) || sensitivity is < 0.05f or > 20f)
            {
                session.Drop("sent a queue request that is not one");
                return;
            }

            // Not awaited, as Enqueue reads the rating from the store first and handles a failure
            // of that itself.
            _ = Enqueue(local, difficulty, sensitivity, rules);
            return;
        }

        lock (gate)
        {
            switch (r.Kind)
            {
                case VersusKind.Cancel when r.AtEnd:
                    Unqueue(session);
                    return;
                case VersusKind.Pong when session is VersusSession pinged:
                    // The value is read only to check the message's length; what counts is when
                    // the answer came, by the same clock TickLocked compares with.
                    r.U64();
                    if (!r.Ok || !r.AtEnd) break;
                    pinged.LastPong = Environment.TickCount64;
                    return;
                case VersusKind.Inputs:
                    if (Inputs(session, ref r)) return;
                    break;
                case VersusKind.Digest:
                    {
                        uint frame = r.U32();
                        ulong digest = r.U64();
                        if (!r.Ok || !r.AtEnd || !Playing(session, out var room, out int side)) break;
                        // Passed on without being compared here; a machine that finds a difference
                        // says so with OutOfStep.
                        Other(room, side)?.Send(new VersusWriter(VersusKind.OpponentDigest).U8(side).U32(frame).U64(digest).ToArray());
                        return;
                    }
                case VersusKind.Result:
                    {
                        uint frame = r.U32();
                        int result = r.U8();
                        // These two numbers are not used, but they must be read so that AtEnd can
                        // tell a complete message from one with bytes left over.
                        r.I32();
                        r.I32();
                        if (!r.Ok || !r.AtEnd || result > (int)MatchResult.Draw || frame > int.MaxValue) break;
                        // A well-formed report for a match that has just ended is ignored and does
                        // not cost the player their connection.
                        if (Playing(session, out var room, out int side)) Report(room, side, (int)frame, (MatchResult)result);
                        return;
                    }
                case VersusKind.OutOfStep:
                    {
                        uint frame = r.U32();
                        if (!r.Ok || !r.AtEnd) break;
                        if (Playing(session, out var room, out int side))
                        {
                            log.LogWarning("Versus: match {Match} is out of step at frame {Frame}, as side {Side} saw it", room.Id, frame, side);
                            Finish(room, MatchEnd.OutOfStep, MatchResult.None, (int)Math.Min(frame, int.MaxValue));
                        }

                        return;
                    }
                case VersusKind.Quit when r.AtEnd:
                    // Quitting gives the other side the win: a quitter on side 0 makes the result
                    // Side1. The match stops at the frames of whichever side played further.
                    if (Playing(session, out var left, out int quitter))
                        Finish(left, MatchEnd.Quit, quitter == 0 ? MatchResult.Side1 : MatchResult.Side0, left.FramesHeld);
                    return;
                case VersusKind.Resume:
                    {
                        long match = r.I64();
                        uint have = r.U32();
                        if (!r.Ok || !r.AtEnd) break;
                        // Only a channel of this instance is looked up elsewhere, and only if the
                        // room is not here and there is a bus to ask.
                        if (!rooms.ContainsKey(match) && bus != null && session is VersusSession wanderer)
                        {
                            _ = ResumeElsewhere(wanderer, match, have);
                            return;
                        }

                        Resume(session, match, (int)Math.Min(have, int.MaxValue));
                        return;
                    }
            }
        }

        session.Drop($"sent a message that is not one of the channel's (kind {(int)r.Kind})");
    }

    /// <summary>
    /// Reads the rating outside the lock and then queues the player. Since the channel may have
    /// closed, or another request been taken, during that wait, the conditions are checked only
    /// after it.
    /// </summary>
    async Task Enqueue(VersusSession session, int difficulty, float sensitivity, uint rules)
    {
        int rating;
        try
        {
            rating = await store.Rating(session.Player.Id);
        }
        catch (Exception e)
        {
            log.LogError(e, "Versus: the rating of player {Player} cannot be read", session.Player.Id);
            session.Send(Refusal("The service cannot reach its records right now. Try again later."));
            return;
        }

        lock (gate)
        {
            if (session.Closed) return;
            if (session.Room is { Ended: false })
            {
                session.Send(Refusal("You are in a match already."));
                return;
            }

            // Compares players, not sessions, so one player with two connections cannot hold two
            // places.
            if (queue.Any(w => w.Session.Player.Id == session.Player.Id))
            {
                session.Send(Refusal("You are waiting for an opponent already."));
                return;
            }

            var waiting = new Waiting(session, difficulty, sensitivity, rules, rating, clock());
            queue.Add(waiting);
            // Queued is sent before Pair runs, so that a player matched at once does not hear of
            // the match first. Clearing RemoteHome stops messages from being relayed to the
            // instance of an earlier match.
            session.RemoteHome = null;
            session.Send(new VersusWriter(VersusKind.Queued).U8(difficulty).ToArray());
            Pair();
            // Players here are tried first; only one still waiting after Pair is offered to the
            // other instances.
            if (bus != null && queue.Contains(waiting)) _ = Quietly(bus.Offer(session.Id, session.Player, rules, difficulty, rating, sensitivity));
        }
    }

    /// <summary>Takes a player out of the queue, here and in the shared one.</summary>
    void Unqueue(ISeatLink session)
    {
        // The copy is needed because the loop removes from the list it searches. A player who is
        // not waiting is no error.
        foreach (var w in queue.Where(w => w.Session == session).ToArray())
        {
            queue.Remove(w);
            if (bus != null) _ = Quietly(bus.Withdraw(w.Session.Id, w.Rules, w.Difficulty));
        }
    }

    /// <summary>
    /// Lets callers that hold the gate start a Redis call without waiting for it; a Redis failure
    /// or timeout is logged and the local state stands as it is.
    /// </summary>
    async Task Quietly(Task work)
    {
        try
        {
            await work;
        }
        catch (Exception e) when (e is RedisException or TimeoutException)
        {
            log.LogWarning("Versus: Redis did not take a change of the shared queue: {Error}", e.Message);
        }
    }

    static byte[] Refusal(string reason) => new VersusWriter(VersusKind.Refused).Text(reason).ToArray();

    /// <summary>Pairs the players who have waited longest first, each with the nearest rating within both their bands.</summary>
    void Pair()
    {
        var now = clock();
        for (int i = 0; i < queue.Count; i++)
        {
            var a = queue[i];
            int best = -1;
            int bestGap = int.MaxValue;
            // Starts after i because entries before it have already been compared with this one
            // and found no match.
            for (int j = i + 1; j < queue.Count; j++)
            {
                var b = queue[j];
                if (b.Difficulty != a.Difficulty || b.Rules != a.Rules || b.Session.Player.Id == a.Session.Player.Id) continue;
                int gap = Math.Abs(a.Rating - b.Rating);
                // The gap must lie within both bands, so a long wait alone does not pull in a
                // newcomer: ratings 1500 and 1560 need two bands of at least 60. With >=, an equal
                // gap keeps the earlier candidate, who has waited longer.
                if (gap > Band(a, now) || gap > Band(b, now) || gap >= bestGap) continue;
                best = j;
                bestGap = gap;
            }

            if (best < 0) continue;
            var other = queue[best];
            // The higher index goes first, since best is greater than i and removing i first would
            // shift it. Stepping i back makes the loop look at the entry that has moved into its
            // place.
            queue.RemoveAt(best);
            queue.RemoveAt(i);
            i--;
            if (bus != null)
                foreach (var w in new[] { a, other })
                    _ = Quietly(bus.Withdraw(w.Session.Id, w.Rules, w.Difficulty));
            Open(a.Session, a.Rating, a.Sensitivity, other.Session, other.Rating, other.Sensitivity, a.Difficulty, now);
        }
    }

    /// <summary>
    /// With a BandStart of 100 and a BandPerSecond of 10, for example, a player who has waited 5
    /// seconds accepts a gap of up to 150.
    /// </summary>
    int Band(Waiting w, DateTimeOffset now) => settings.BandStart + (int)((now - w.Since).TotalSeconds * settings.BandPerSecond);

    /// <summary>
    /// Makes the room and seats both players; the caller holds the gate and has already taken them
    /// out of the queue. Either one may be a RemoteLink.
    /// </summary>
    void Open(ISeatLink a, int ratingA, float sensA, ISeatLink b, int ratingB, float sensB, int difficulty, DateTimeOffset now)
    {
        // Which of the two is side 0 is chance's, as is the seed.
        if (RandomNumberGenerator.GetInt32(2) == 1)
        {
            (a, b) = (b, a);
            (ratingA, ratingB) = (ratingB, ratingA);
            (sensA, sensB) = (sensB, sensA);
        }

        long id;
        // Joins two random numbers into a positive 64-bit id and draws again if a room here has it
        // already.
        do id = RandomNumberGenerator.GetInt32(1, int.MaxValue) * (long)int.MaxValue + RandomNumberGenerator.GetInt32(int.MaxValue);
        while (rooms.ContainsKey(id));
        var room = new MatchRoom(id, RandomNumberGenerator.GetInt32(int.MinValue, int.MaxValue), difficulty,
            new MatchRoom.Seat(a.Player, ratingA, sensA) { Session = a },
            new MatchRoom.Seat(b.Player, ratingB, sensB) { Session = b },
            now.AddMilliseconds(settings.StartDelayMilliseconds));
        // The room goes into the dictionary, and both sessions get their room and side, before
        // anything is sent, so a quick answer finds the match in place.
        rooms.Add(id, room);
        a.Room = room;
        a.Side = 0;
        b.Room = room;
        b.Side = 1;
        log.LogInformation("Versus: match {Match} at difficulty {Difficulty}: player {Player0} ({Rating0}) against {Player1} ({Rating1})",
            id, room.Difficulty, a.Player.Id, ratingA, b.Player.Id, ratingB);
        // Records that this instance holds the match, which is what ResumeElsewhere looks up for a
        // player who returns through another one.
        if (bus != null) _ = Quietly(bus.SetHome(id));
        for (int side = 0; side < 2; side++)
        {
            // A local player gets the message directly. For a remote one it is wrapped with this
            // instance's name, the match and the side, so that the other instance knows where to
            // relay the player's frames.
            var paired = Paired(room, side, now);
            if (room.Seats[side].Session is RemoteLink remote)
                bus!.Publish(remote.Instance, new VersusWriter((VersusKind)VersusScaleOut.PairedKind).I64(remote.Session).I64(id)
                    .Text(bus.Instance).U8(side).Raw(paired).ToArray());
            else room.Seats[side].Session!.Send(paired);
        }
    }

    /// <summary>Pairs the players waiting here with players waiting on other instances, through the shared queue.</summary>
    async Task PairAcross()
    {
        Waiting[] waiting;
        var now = clock();
        // Works on a copy, because the gate cannot be held while Redis answers; entries may
        // therefore be gone by the time they are used.
        lock (gate) waiting = queue.ToArray();
        foreach (var w in waiting)
        {
            RemoteTicket? partner;
            try
            {
                partner = await bus!.TryPair(w.Session.Id, w.Session.Player.Id, w.Rules, w.Difficulty, w.Rating, Band(w, now));
            }
            catch (Exception e) when (e is RedisException or TimeoutException)
            {
                log.LogWarning("Versus: the shared queue cannot be reached: {Error}", e.Message);
                // Gives up the whole pass, since the next entry would meet the same trouble; a
                // later round tries again.
                return;
            }

            if (partner == null) continue;
            lock (gate)
            {
                var link = new RemoteLink(bus!, partner.Instance, partner.Session, partner.Player);
                // Removing the entry is also the test: it fails if the player cancelled or was
                // paired here while Redis answered.
                if (!queue.Remove(w) || w.Session.Closed)
                {
                    // Gone meanwhile: the partner is told that this match is over before it began.
                    log.LogInformation("Versus: a player left as they were paired across instances");
                    link.Send(Refusal("Your opponent left before the match began. Wait again."));
                    continue;
                }

                Open(w.Session, w.Rating, w.Sensitivity, link, partner.Rating, partner.Sensitivity, w.Difficulty, now);
            }
        }
    }

    /// <summary>A player back on this instance whose match lives on another: that instance takes them up through this one.</summary>
    async Task ResumeElsewhere(VersusSession session, long match, uint have)
    {
        string? home;
        try
        {
            home = await bus!.Home(match);
        }
        catch (Exception e) when (e is RedisException or TimeoutException)
        {
            log.LogWarning("Versus: the home of match {Match} cannot be looked up: {Error}", match, e.Message);
            home = null;
        }

        // This is reached only when the room is not among those here, so a home that names this
        // instance means a match already removed, and is refused like an unknown one.
        if (home == null || home == bus!.Instance)
        {
            session.Send(Refusal("That match is not known here."));
            return;
        }

        // Set before the request is published, so the session already points to the match's home
        // when the answer comes back.
        lock (gate)
        {
            session.RemoteHome = home;
            session.RemoteRoom = match;
        }

        bus.Publish(home, new VersusWriter((VersusKind)VersusScaleOut.ResumeKind).I64(match).Text(bus.Instance).I64(session.Id)
            .I64(session.Player.Id).Text(session.Player.Name).U32(have).ToArray());
    }

    /// <summary>A message from another instance: for a player connected here, or for a match that lives here.</summary>
    void FromBus(byte[] message)
    {
        var r = new VersusReader(message);
        lock (gate)
        {
            switch ((byte)r.Kind)
            {
                case VersusScaleOut.ToSessionKind:
                    {
                        long id = r.I64();
                        if (!r.Ok || !sessions.TryGetValue(id, out var session)) return;
                        var payload = r.Rest.ToArray();
                        // The match's last word: the player is free to wait again.
                        if (payload.Length > 0 && payload[0] == (byte)VersusKind.Ended) session.RemoteHome = null;
                        // Passed on as it came: the instance that holds the match built the
                        // message for this player.
                        session.Send(payload);
                        return;
                    }
                case VersusScaleOut.DropKind:
                    {
                        long id = r.I64();
                        string reason = r.Text();
                        if (r.Ok && sessions.TryGetValue(id, out var session)) session.Drop(reason);
                        return;
                    }
                case VersusScaleOut.PairedKind:
                    {
                        long id = r.I64(), room = r.I64();
                        string home = r.Text();
                        int side = r.U8();
                        // A side is 0 or 1 and later serves as an index into the seats, so
                        // anything greater is discarded, as is a message for a session that has
                        // gone.
                        if (!r.Ok || side > 1 || !sessions.TryGetValue(id, out var session)) return;
                        // The match was made on the other instance, so the player still stands in
                        // the queue here and must leave it, or Pair could put them in a second
                        // match.
                        queue.RemoveAll(w => w.Session == session);
                        session.RemoteHome = home;
                        session.RemoteRoom = room;
                        session.Side = side;
                        // A player taken up again after a cut has no pairing to hear of, only their side.
                        if (r.Rest.Length > 0) session.Send(r.Rest.ToArray());
                        return;
                    }
                case VersusScaleOut.FromSeatKind:
                    {
                        long id = r.I64();
                        int side = r.U8();
                        string relay = r.Text();
                        long session = r.I64();
                        if (!r.Ok || side > 1 || !rooms.TryGetValue(id, out var room)) return;
                        // The check on instance and session ignores what is still on its way from
                        // a connection that has since been replaced in the seat.
                        if (room.Seats[side].Session is RemoteLink link && link.Is(relay, session)) Received(link, r.Rest.ToArray());
                        return;
                    }
                case VersusScaleOut.SeatLeftKind:
                    {
                        long id = r.I64();
                        int side = r.U8();
                        string relay = r.Text();
                        long session = r.I64();
                        if (!r.Ok || side > 1 || !rooms.TryGetValue(id, out var room)) return;
                        if (room.Seats[side].Session is RemoteLink link && link.Is(relay, session)) Left(link);
                        return;
                    }
                case VersusScaleOut.ResumeKind:
                    {
                        long id = r.I64();
                        string relay = r.Text();
                        long session = r.I64();
                        // Arguments are evaluated from left to right, so the id is read before the
                        // name, in the order ResumeElsewhere writes them.
                        var player = new StoredPlayer(r.I64(), r.Text());
                        uint have = r.U32();
                        if (!r.Ok) return;
                        var link = new RemoteLink(bus!, relay, session, player);
                        // The instance the player came back through passes their messages on with their side.
                        if (rooms.TryGetValue(id, out var room) && Array.FindIndex(room.Seats, x => x.Player.Id == player.Id) is var side and >= 0)
                            bus!.Publish(relay, new VersusWriter((VersusKind)VersusScaleOut.PairedKind).I64(session).I64(id).Text(bus.Instance)
                                .U8(side).ToArray());
                        // Comes after the side has been published, and also answers, through the
                        // link, when the match is unknown or the player is not in it.
                        Resume(link, id, (int)Math.Min(have, int.MaxValue));
                        return;
                    }
            }
        }
    }

    /// <summary>
    /// Gives the start both as milliseconds from now, 0 if it has passed, and as Unix time. Names,
    /// ratings and sensitivities follow in side order, the same for both players, so the side
    /// number tells each which entry is theirs.
    /// </summary>
    byte[] Paired(MatchRoom room, int side, DateTimeOffset now)
    {
        var w = new VersusWriter(VersusKind.Paired).I64(room.Id).I32(room.Seed).U8(room.Difficulty).I32(room.Target).U8(side)
            .U32((uint)Math.Max(0, (room.Start - now).TotalMilliseconds)).I64(room.Start.ToUnixTimeMilliseconds());
        foreach (var seat in room.Seats)
            w.Text(seat.Player.Name).I32(seat.Rating).U32(BitConverter.SingleToUInt32Bits(seat.Sensitivity));
        return w.ToArray();
    }

    /// <summary>
    /// The out values may be used only when this returns true; room can be null otherwise.
    /// Comparing the seat's session shuts out an old connection that still points to the room after
    /// the player came back on a new one.
    /// </summary>
    bool Playing(ISeatLink session, out MatchRoom room, out int side)
    {
        room = session.Room!;
        side = session.Side;
        return room is { Ended: false } && room.Seats[side].Session == session;
    }

    /// <summary>
    /// Null while the other player is away, so callers send with "?.". Nothing is lost by that for
    /// frames, which the seat keeps for Resume.
    /// </summary>
    static ISeatLink? Other(MatchRoom room, int side) => room.Seats[1 - side].Session;

    /// <summary>A player's own frames: on their own side, following on from those the room holds, never ahead of the clock.</summary>
    bool Inputs(ISeatLink session, ref VersusReader r)
    {
        // From here, false makes Received drop the channel, while true means the frames were taken
        // or could be ignored.
        int side = r.U8();
        uint from = r.U32();
        parsed.Clear();
        if (!r.Ok || !r.Frames(VersusLimits.MaxFramesPerMessage, parsed) || parsed.Count == 0) return false;
        if (session.Room == null || side != session.Side)
        {
            if (session.Room != null) log.LogWarning("Versus: player {Player} sent frames for the other board", session.Player.Id);
            return false;
        }

        // Frames that arrive just after the match ended, or from a replaced connection, are no
        // offence and are ignored.
        if (!Playing(session, out var room, out _)) return true;
        var seat = room.Seats[side];
        int have = seat.Inputs.Count;
        // Frames sent again after a cut connection: those the room has already are passed over.
        if (from > have) return false;
        // With 100 frames held and a message of 8 starting at 95, skip is 5 and frames 100 to 102
        // are new. With only 4 in the message all are known, and the next line accepts it without
        // doing anything.
        int skip = have - (int)from;
        if (skip >= parsed.Count) return true;
        // A second of leeway over the clock for machines that start a little apart.
        if (have + parsed.Count - skip > room.ClockFrames(clock()) + VersusLimits.FrameRate * 2) return false;
        // What gets this far ends no more than two seconds' worth of frames past the match's
        // clock. The span looks into the shared list, so it is used up before the method returns;
        // AddRange copies the frames into the seat.
        var fresh = CollectionsMarshal.AsSpan(parsed)[skip..];
        seat.Inputs.AddRange(fresh);
        Other(room, side)?.Send(new VersusWriter(VersusKind.OpponentInputs).U8(side).U32((uint)have).Frames(fresh).ToArray());
        return true;
    }

    /// <summary>
    /// Keeps one side's result and ends the match once both are in. With only one, the match goes
    /// on until the other reports or TickLocked's wait runs out.
    /// </summary>
    void Report(MatchRoom room, int side, int frame, MatchResult result)
    {
        var seat = room.Seats[side];
        seat.Report = (frame, result);
        seat.ReportedAt = clock();
        if (room.Seats[1 - side].Report is not { } other) return;
        // Frames count from 0, so a result at frame 599 makes a match of 600 frames.
        if (other == (frame, result)) Finish(room, MatchEnd.Decided, result, frame + 1);
        else
        {
            log.LogWarning("Versus: the machines of match {Match} disagree: {A} against {B}", room.Id, room.Seats[0].Report, room.Seats[1].Report);
            Finish(room, MatchEnd.OutOfStep, MatchResult.None, Math.Max(frame, other.Frame) + 1);
        }
    }

    void Resume(ISeatLink session, long match, int have)
    {
        if (!rooms.TryGetValue(match, out var room))
        {
            session.Send(Refusal("That match is not known here."));
            return;
        }

        // The seat is found by player, not connection, which is what lets a new connection take it
        // over.
        int side = Array.FindIndex(room.Seats, s => s.Player.Id == session.Player.Id);
        if (side < 0)
        {
            session.Drop("asked to join a match of other players");
            return;
        }

        var seat = room.Seats[side];
        // When the old connection then ends, Left finds another session in the seat and does not
        // mark the player as away.
        if (seat.Session != null && seat.Session != session) seat.Session.Drop("came back on another connection");
        Unqueue(session);
        seat.Session = session;
        session.Room = room;
        session.Side = side;
        if (room.Ended)
        {
            // Without ratings the store has not answered yet; Keep will send the ending to the
            // seat's session, which is now this one.
            if (room.Ratings != null) session.Send(EndedMessage(room));
            return;
        }

        bool wasAway = seat.AwaySince != null;
        seat.AwaySince = null;
        // Tells the player how many of their own frames the room holds, and so from where to send
        // again.
        session.Send(new VersusWriter(VersusKind.Resumed).I64(room.Id).U32((uint)seat.Inputs.Count).ToArray());
        var theirs = room.Seats[1 - side].Inputs;
        // Sends what the player lacks of the opponent's frames in pieces that fit a message. With
        // 250 held, 100 known and a limit of 60, say, the pieces start at 100, 160 and 220, the
        // last with 30 frames. The clamp makes a claim above the count send none.
        for (int at = Math.Clamp(have, 0, theirs.Count); at < theirs.Count; at += VersusLimits.MaxFramesPerMessage)
        {
            int n = Math.Min(VersusLimits.MaxFramesPerMessage, theirs.Count - at);
            session.Send(new VersusWriter(VersusKind.OpponentInputs).U8(1 - side).U32((uint)at)
                .Frames(CollectionsMarshal.AsSpan(theirs).Slice(at, n)).ToArray());
        }

        if (room.Seats[1 - side].AwaySince is { } since)
            session.Send(new VersusWriter(VersusKind.Away).U32(GraceLeft(since)).ToArray());
        // The opponent hears Back only if they were told Away; a swap of connections without a gap
        // goes unmentioned.
        if (wasAway) Other(room, side)?.Send(new VersusWriter(VersusKind.Back).ToArray());
        log.LogInformation("Versus: player {Player} is back in match {Match}", session.Player.Id, room.Id);
    }

    /// <summary>
    /// Milliseconds until the absence becomes a forfeit: with 30 seconds of grace and 12 gone,
    /// 18000. The floor at 0 keeps a negative number from being cast to an unsigned one.
    /// </summary>
    uint GraceLeft(DateTimeOffset since) =>
        (uint)Math.Max(0, (since.AddSeconds(settings.GraceSeconds) - clock()).TotalMilliseconds);

    void Left(ISeatLink session)
    {
        if (session is VersusSession local)
        {
            sessions.Remove(local.Id);
            // The match is on another instance, which has to start the grace time itself, so it is
            // told that the seat's connection is gone.
            if (local.RemoteHome is { } home)
                bus?.Publish(home, new VersusWriter((VersusKind)VersusScaleOut.SeatLeftKind).I64(local.RemoteRoom).U8(local.Side)
                    .Text(bus.Instance).I64(local.Id).ToArray());
        }

        Unqueue(session);
        // Only the connection that still holds the seat of a running match can mark it as away.
        if (session.Room is not { Ended: false } room || room.Seats[session.Side].Session != session) return;
        var seat = room.Seats[session.Side];
        // The seat keeps its player and frames, so Resume can put them back; TickLocked counts the
        // grace time from AwaySince.
        seat.Session = null;
        seat.AwaySince = clock();
        Other(room, session.Side)?.Send(new VersusWriter(VersusKind.Away).U32(GraceLeft(seat.AwaySince.Value)).ToArray());
    }

    /// <summary>
    /// An exception that escapes a timer's callback would end the process, so it is logged here and
    /// the next round goes on.
    /// </summary>
    void Tick()
    {
        try
        {
            lock (gate) TickLocked();
        }
        catch (Exception e)
        {
            log.LogError(e, "Versus: the hub's round failed");
        }
    }

    void TickLocked()
    {
        var now = clock();
        long ticks = Environment.TickCount64;
        if (ticks - lastPing >= settings.PingSeconds * 1000)
        {
            lastPing = ticks;
            var ping = new VersusWriter(VersusKind.Ping).U64((ulong)ticks).ToArray();
            foreach (var s in sessions.Values.ToArray())
            {
                // A channel that has been silent too long is dropped instead of pinged; its seat
                // is then freed by the usual way out through Serve and Left.
                if (ticks - s.LastPong > settings.PongTimeoutSeconds * 1000) s.Drop("stopped answering: it does not read");
                else s.Send(ping);
            }
        }

        // Run each round even if nobody joined, because the bands widen with time and can bring
        // two waiting players within reach.
        Pair();
        if (bus != null && queue.Count > 0 && !pairingAcross)
        {
            pairingAcross = true;
            // Runs on the thread pool, so that waiting for Redis does not happen under the gate.
            // The finally block clears the flag even after a failure, or no later pass would
            // start.
            _ = Task.Run(async () =>
            {
                try
                {
                    await PairAcross();
                }
                finally
                {
                    pairingAcross = false;
                }
            });
        }

        foreach (var room in rooms.Values.ToArray())
        {
            if (room.Ended)
            {
                // Until then a player who returns can still be sent the result.
                if ((now - room.EndedAt).TotalSeconds > settings.KeepEndedSeconds) rooms.Remove(room.Id);
                continue;
            }

            int clockFrames = room.ClockFrames(now);
            bool[] gone = new bool[2];
            for (int side = 0; side < 2; side++)
            {
                var seat = room.Seats[side];
                // An absent player is gone when the grace time is over. A connected one is gone
                // when their frames lag the clock by more than StallSeconds' worth, so an open
                // channel that sends no play does not hold the match up.
                gone[side] = seat.AwaySince is { } since
                    ? (now - since).TotalSeconds >= settings.GraceSeconds
                    : clockFrames - seat.Inputs.Count > settings.StallSeconds * VersusLimits.FrameRate;
            }

            // Both gone means nobody wins; with one gone the other side does. This comes before
            // the reports, so a lone report does not count once a side is gone.
            if (gone[0] && gone[1]) Finish(room, MatchEnd.Abandoned, MatchResult.None, room.FramesHeld);
            else if (gone[0] || gone[1]) Finish(room, MatchEnd.Forfeit, gone[0] ? MatchResult.Side1 : MatchResult.Side0, room.FramesHeld);
            else
            {
                foreach (var seat in room.Seats)
                {
                    if (seat.Report is not { } report || (now - seat.ReportedAt).TotalSeconds < settings.ReportWaitSeconds) continue;
                    // The other machine never said. What the one that did said stands only if the service holds both
                    // boards' frames up to that frame, so that the silent machine had all it needed to say it too: a
                    // player cannot claim a result and then hold back the frames that would show otherwise.
                    if (room.Seats.Any(s => s.Inputs.Count <= report.Frame)) continue;
                    // The break matters because the match is over now, and the other seat has no
                    // more say.
                    Finish(room, MatchEnd.Decided, report.Result, report.Frame + 1);
                    break;
                }
            }
        }
    }

    /// <summary>
    /// The first ending stands and later calls do nothing, so two causes in a row cannot store the
    /// match twice. Setting Ended at once makes Playing refuse further messages while the store is
    /// still at work.
    /// </summary>
    void Finish(MatchRoom room, MatchEnd how, MatchResult result, int frames)
    {
        if (room.Ended) return;
        room.Ended = true;
        room.How = how;
        room.Result = result;
        room.Frames = frames;
        room.EndedAt = clock();
        log.LogInformation("Versus: match {Match} ended ({How}, {Result}) at frame {Frames}", room.Id, how, result, frames);
        var record = new VersusRecord(room.Id, room.Seed, room.Difficulty, room.Seats[0].Player.Id, room.Seats[1].Player.Id,
            (int)how, (int)result, frames, room.Start, room.EndedAt);
        // Not awaited, since callers hold the gate; Keep takes it again when the store has
        // answered.
        _ = Keep(room, record);
    }

    async Task Keep(MatchRoom room, VersusRecord record)
    {
        VersusRatings ratings;
        try
        {
            ratings = await store.RecordMatch(record);
        }
        catch (Exception e)
        {
            log.LogError(e, "Versus: match {Match} cannot be kept in the store; its ratings stay as they were", room.Id);
            // The ratings from the start of the match stand as both before and after, so players
            // still get their ending, with no change shown.
            ratings = new VersusRatings(room.Seats[0].Rating, room.Seats[1].Rating, room.Seats[0].Rating, room.Seats[1].Rating);
        }

        lock (gate)
        {
            // Setting the ratings and sending under one lock means a player who resumes around now
            // gets the ending either here or from Resume.
            room.Ratings = ratings;
            var ended = EndedMessage(room);
            foreach (var seat in room.Seats) seat.Session?.Send(ended);
        }
    }

    /// <summary>
    /// May be called only once Ratings is set, as Keep and Resume make sure.
    /// </summary>
    static byte[] EndedMessage(MatchRoom room)
    {
        var r = room.Ratings!;
        return new VersusWriter(VersusKind.Ended).U8((int)room.How).U8((int)room.Result).U32((uint)room.Frames)
            .I32(r.Before0).I32(r.After0).I32(r.Before1).I32(r.After1).ToArray();
    }

    /// <summary>
    /// The timer goes first, so that no new rounds are scheduled once the bus is closed.
    /// </summary>
    public void Dispose()
    {
        timer.Dispose();
        bus?.Dispose();
    }
}
