using Glimmerfall.Engine.Core;
using Glimmerfall.Protocol;
using Glimmerfall.Protocol.Versus;

namespace Glimmerfall.Online.Versus;

/// <summary>
/// An online match on this machine, from the wait for an opponent to the service's last word, on the frame loop:
/// <see cref="Update"/> once a frame. The player's own board plays at once, a frame every
/// <see cref="VersusLimits.FrameTime"/> of real time, from the input <see cref="Update"/> is handed; the opponent's
/// board plays each of their frames as it arrives. Both keep their histories, so the rules read each frame once
/// both boards have played it (<see cref="MatchReferee"/>); every <see cref="VersusLimits.DigestEvery"/> frames
/// each side sends its own board's digest, and a copy that comes out otherwise ends the match out of step. A cut
/// connection is opened again and the match taken up where the service has it, the frames played meanwhile sent
/// on. The rules' verdict goes to the service, which keeps the result both machines agree on.
/// </summary>
public sealed class OnlineMatch : IDisposable
{
    /// <summary>Frames the own board plays at most in one update, after a stall of the frame loop.</summary>
    public const int MaxCatchUp = 30;

    /// <summary>The opponent's board counts as waiting once it is this many frames behind and nothing came for half a second.</summary>
    public const int StallFrames = 30;

    /// <summary>Seconds spent trying to reach the service again before the match is given up here.</summary>
    public const float GiveUpAfter = 40f;

    readonly Uri service;
    readonly GamesCredentials player;
    readonly int difficulty;
    readonly float sensitivity;
    readonly World host;
    readonly Func<World, bool, BoardRig> build;
    readonly bool sounds;
    readonly List<InputFrame> frames = new();
    readonly Dictionary<int, ulong> pendingDigests = new();
    VersusChannel? channel;
    bool greeted;
    float reconnectIn;
    float reconnectWait = 0.25f;
    float offline;
    int sentOwn;
    double clock;
    float sinceOpponentInput;
    bool quitting;
    long bytesSent;
    long bytesReceived;

    /// <param name="service">The service's base address.</param>
    /// <param name="host">The world the boards borrow their pictures, log and (for the own board, with <paramref name="sounds"/>) audio from.</param>
    /// <param name="build">Builds a board's scene.</param>
    public OnlineMatch(Uri service, GamesCredentials player, int difficulty, float sensitivity, World host,
        Func<World, bool, BoardRig> build, bool sounds = false)
    {
        this.service = service;
        this.player = player;
        this.difficulty = Math.Clamp(difficulty, 0, VersusRules.MaxDifficulty);
        this.sensitivity = sensitivity;
        this.host = host;
        this.build = build;
        this.sounds = sounds;
        channel = VersusChannel.Open(service, player.Token);
    }

    public MatchPhase Phase { get; private set; } = MatchPhase.Connecting;

    /// <summary>What the player is told of a failure or of the channel's trouble; null while all is well.</summary>
    public string? Message { get; private set; }

    /// <summary>The service no longer knows the player's sign-in.</summary>
    public bool SignInRefused { get; private set; }

    /// <summary>Seconds spent waiting for an opponent.</summary>
    public double Waited { get; private set; }

    public MatchInfo? Info { get; private set; }

    /// <summary>Seconds to the first frame, while paired.</summary>
    public float StartsIn { get; private set; }

    public MatchBoard? Own { get; private set; }

    public MatchBoard? Opponent { get; private set; }

    public MatchReferee? Referee { get; private set; }

    public MatchVerdict? Verdict => Referee?.Verdict;

    public MatchEndInfo? End { get; private set; }

    /// <summary>The opponent's connection dropped: seconds left for them to come back.</summary>
    public float AwayLeft { get; private set; }

    public bool OpponentAway => AwayLeft > 0f;

    /// <summary>The opponent's board has stopped where their frames stop.</summary>
    public bool OpponentStalled => Phase == MatchPhase.Playing && Own != null && Opponent != null &&
                                   Own.Frame - Opponent.Frame >= StallFrames && sinceOpponentInput > 0.5f;

    /// <summary>How far the opponent's board is behind the own board, in milliseconds.</summary>
    public int LatencyMilliseconds => Own == null || Opponent == null ? 0 : Math.Max(0, Own.Frame - Opponent.Frame) * 1000 / VersusLimits.FrameRate;

    /// <summary>This machine's connection dropped and is being opened again.</summary>
    public bool Reconnecting { get; private set; }

    /// <summary>How many times the connection was opened again during the match.</summary>
    public int Reconnects { get; private set; }

    /// <summary>A digest of the opponent's board disagreed with this machine's copy.</summary>
    public bool OutOfStep { get; private set; }

    /// <summary>Bytes of messages this match sent and received, over every connection it opened.</summary>
    public long BytesSent => bytesSent + (channel?.BytesSent ?? 0);

    public long BytesReceived => bytesReceived + (channel?.BytesReceived ?? 0);

    public MatchBoard? Board(int side) => Info == null ? null : side == Info.Side ? Own : Opponent;

    /// <summary>
    /// The frame loop's step: what came from the service, the countdown, the own board's frames due by now (each
    /// with the input <paramref name="ownInput"/> gives it), what goes out.
    /// </summary>
    /// <param name="realDelta">Real seconds since the last update.</param>
    public void Update(float realDelta, Func<MatchBoard, InputFrame> ownInput)
    {
        if (Phase is MatchPhase.Ended or MatchPhase.Failed) return;
        KeepConnected(realDelta);
        while (channel != null && channel.TryReceive(out var message))
        {
            Handle(message);
            if (Phase is MatchPhase.Ended or MatchPhase.Failed) return;
        }

        if (Phase == MatchPhase.Waiting) Waited += realDelta;
        if (Phase == MatchPhase.Paired)
        {
            StartsIn -= realDelta;
            if (StartsIn <= 0f)
            {
                Phase = MatchPhase.Playing;
                clock = -StartsIn;
                StartsIn = 0f;
            }
        }
        else if (Phase == MatchPhase.Playing) clock += realDelta;

        if (Phase == MatchPhase.Playing && Own != null)
        {
            int due = Math.Min(MaxCatchUp, (int)(clock * VersusLimits.FrameRate) - Own.Frame);
            for (int i = 0; i < due && Phase == MatchPhase.Playing; i++)
            {
                Own.Step(ownInput(Own));
                if (Own.Frame % VersusLimits.DigestEvery == 0)
                {
                    FlushInputs();
                    if (channel is { IsOpen: true } && !Reconnecting)
                        channel.Send(new VersusWriter(VersusKind.Digest).U32((uint)Own.Frame).U64(Own.Digest()).ToArray());
                }

                Judge();
            }

            // A stall of the frame loop is not made up all at once, and not later either.
            if ((int)(clock * VersusLimits.FrameRate) - Own.Frame > MaxCatchUp) clock = (double)Own.Frame / VersusLimits.FrameRate;
        }

        FlushInputs();
        if (AwayLeft > 0f) AwayLeft = MathF.Max(0f, AwayLeft - realDelta);
        sinceOpponentInput += realDelta;
    }

    /// <summary>Stops waiting for an opponent.</summary>
    public void Cancel()
    {
        if (Phase is not (MatchPhase.Connecting or MatchPhase.Waiting)) return;
        channel?.Send(new VersusWriter(VersusKind.Cancel).ToArray());
        Fail("The wait was cancelled.");
    }

    /// <summary>Leaves the match, which counts as a loss; the service's word on it follows.</summary>
    public void Quit()
    {
        if (Phase is MatchPhase.Connecting or MatchPhase.Waiting)
        {
            Cancel();
            return;
        }

        if (Phase is MatchPhase.Ended or MatchPhase.Failed || quitting) return;
        quitting = true;
        if (channel is { IsOpen: true } && !Reconnecting) channel.Send(new VersusWriter(VersusKind.Quit).ToArray());
        else EndHere(MatchEnd.Quit, Info!.Side == 0 ? MatchResult.Side1 : MatchResult.Side0);
    }

    /// <summary>The match's replay, once it has ended with a verdict or an end from the service; null before.</summary>
    public MatchReplay? Replay()
    {
        if (Info == null || Own == null || Opponent == null || Phase != MatchPhase.Ended) return null;
        // Decided by the rules, both machines hold both boards up to the deciding frame, and so the same replay.
        int length = Verdict != null ? Verdict.Frame + 1 : Math.Min(Own.Frame, Opponent.Frame);
        var inputs = new List<InputFrame>[2];
        for (int side = 0; side < 2; side++)
        {
            var board = Board(side)!;
            inputs[side] = board.Inputs.Take(Math.Min(length, board.Frame)).ToList();
        }

        return new MatchReplay
        {
            Match = Info with { Side = 0 },
            Inputs = inputs,
            Verdict = Verdict,
            End = End,
        };
    }

    public void Dispose()
    {
        Close();
        Own?.Dispose();
        Opponent?.Dispose();
    }

    void Close()
    {
        if (channel == null) return;
        bytesSent += channel.BytesSent;
        bytesReceived += channel.BytesReceived;
        channel.Dispose();
        channel = null;
    }

    void KeepConnected(float realDelta)
    {
        if (channel is { IsClosed: false })
        {
            if (!channel.IsOpen || greeted) return;
            greeted = true;
            offline = 0f;
            reconnectWait = 0.25f;
            if (Info == null)
                channel.Send(new VersusWriter(VersusKind.Queue).U8(difficulty).U32(BitConverter.SingleToUInt32Bits(sensitivity))
                    .U32(GameVersion.Rules).ToArray());
            else channel.Send(new VersusWriter(VersusKind.Resume).I64(Info.Id).U32((uint)(Opponent?.Frame ?? 0)).ToArray());
            return;
        }

        if (channel != null)
        {
            var why = channel.Failure;
            bool refused = channel.Refused;
            bool wasOpen = greeted;
            Close();
            greeted = false;
            if (refused)
            {
                SignInRefused = true;
                if (Info == null)
                {
                    Fail("The service does not know your sign-in any more: sign in again.");
                    return;
                }
            }

            if (Info == null && !wasOpen)
            {
                Fail(why ?? "The online service cannot be reached.");
                return;
            }

            host.Log.Info($"Online versus: {why ?? "the connection ended"}; opening it again");
            Reconnecting = Info != null;
            if (Info != null) Reconnects++;
            Message = "Connection lost: reconnecting...";
            reconnectIn = reconnectWait;
            reconnectWait = MathF.Min(2f, reconnectWait * 2f);
        }

        offline += realDelta;
        if (offline > GiveUpAfter)
        {
            if (Info == null) Fail("The online service cannot be reached.");
            else EndHere(MatchEnd.Abandoned, MatchResult.None);
            return;
        }

        reconnectIn -= realDelta;
        if (reconnectIn <= 0f) channel = VersusChannel.Open(service, player.Token);
    }

    void Handle(byte[] message)
    {
        var r = new VersusReader(message);
        switch (r.Kind)
        {
            case VersusKind.Queued:
                if (Phase == MatchPhase.Connecting) Phase = MatchPhase.Waiting;
                Message = null;
                break;
            case VersusKind.Refused:
                {
                    string reason = r.Text();
                    host.Log.Warn($"Online versus: the service refused: {reason}");
                    if (Info == null) Fail(reason);
                    else if (Reconnecting) EndHere(MatchEnd.Abandoned, MatchResult.None);
                    break;
                }
            case VersusKind.Paired:
                Paired(ref r);
                break;
            case VersusKind.OpponentInputs:
                OpponentInputs(ref r);
                break;
            case VersusKind.OpponentDigest:
                {
                    int side = r.U8();
                    int frame = (int)r.U32();
                    ulong digest = r.U64();
                    if (!r.Ok || Info == null || side != 1 - Info.Side || Opponent == null) break;
                    if (Opponent.Frame == frame) Check(frame, digest);
                    else if (Opponent.Frame < frame) pendingDigests[frame] = digest;
                    break;
                }
            case VersusKind.Away:
                AwayLeft = r.U32() / 1000f;
                break;
            case VersusKind.Back:
                AwayLeft = 0f;
                break;
            case VersusKind.Resumed:
                {
                    r.I64();
                    int kept = (int)r.U32();
                    if (!r.Ok || Own == null) break;
                    Reconnecting = false;
                    Message = null;
                    sentOwn = Math.Clamp(kept, 0, Own.Frame);
                    FlushInputs();
                    if (Verdict is { } v) SendResult(v);
                    if (quitting) channel?.Send(new VersusWriter(VersusKind.Quit).ToArray());
                    break;
                }
            case VersusKind.Ping:
                channel?.Send(new VersusWriter(VersusKind.Pong).U64(r.U64()).ToArray());
                break;
            case VersusKind.Ended:
                {
                    var how = (MatchEnd)r.U8();
                    var result = (MatchResult)r.U8();
                    int played = (int)r.U32();
                    int b0 = r.I32(), a0 = r.I32(), b1 = r.I32(), a1 = r.I32();
                    if (!r.Ok) break;
                    if (how == MatchEnd.Decided && Verdict != null && Verdict.Result != result)
                        host.Log.Warn($"Online versus: the service kept {result}, this machine's rules gave {Verdict.Result}");
                    End = new MatchEndInfo(how, result, played, new[] { b0, b1 }, new[] { a0, a1 });
                    Phase = MatchPhase.Ended;
                    host.Log.Info($"Online versus: match {Info?.Id} ended: {how}, {result}, at frame {played}");
                    break;
                }
        }
    }

    void Paired(ref VersusReader r)
    {
        long id = r.I64();
        int seed = r.I32();
        int level = r.U8();
        int target = r.I32();
        int side = r.U8();
        uint delay = r.U32();
        long start = r.I64();
        var names = new string[2];
        var ratings = new int[2];
        var sens = new float[2];
        for (int s = 0; s < 2; s++)
        {
            names[s] = r.Text();
            ratings[s] = r.I32();
            sens[s] = BitConverter.UInt32BitsToSingle(r.U32());
        }

        if (!r.Ok || side > 1 || Info != null) return;
        Info = new MatchInfo(id, seed, level, target, side, DateTimeOffset.FromUnixTimeMilliseconds(start), names, ratings, sens);
        var boards = new MatchBoard[2];
        for (int s = 0; s < 2; s++)
            boards[s] = new MatchBoard(new BoardSetup(seed, level, sens[s]), host, build, sounds && s == side);
        Own = boards[side];
        Opponent = boards[1 - side];
        Referee = new MatchReferee(target, boards[0].States, boards[1].States);
        StartsIn = delay / 1000f;
        Phase = MatchPhase.Paired;
        host.Log.Info($"Online versus: match {id} against {names[1 - side]} at difficulty {level}, starting in {delay} ms");
    }

    void OpponentInputs(ref VersusReader r)
    {
        int side = r.U8();
        int from = (int)r.U32();
        frames.Clear();
        if (!r.Frames(VersusLimits.MaxFramesPerMessage, frames) || Info == null || side != 1 - Info.Side || Opponent == null) return;
        sinceOpponentInput = 0f;
        if (from > Opponent.Frame)
        {
            host.Log.Warn($"Online versus: the opponent's frames jump from {Opponent.Frame} to {from}; asking for them again");
            channel?.Dispose();
            return;
        }

        for (int i = Opponent.Frame - from; i < frames.Count; i++)
        {
            if (Phase is not (MatchPhase.Playing or MatchPhase.Paired)) return;
            Opponent.Step(frames[i]);
            if (pendingDigests.Remove(Opponent.Frame, out var digest)) Check(Opponent.Frame, digest);
            Judge();
        }
    }

    void Check(int frame, ulong digest)
    {
        if (OutOfStep || Opponent == null || Opponent.Digest() == digest) return;
        OutOfStep = true;
        host.Log.Error($"Online versus: the opponent's board came out otherwise here after frame {frame}: the match is out of step");
        channel?.Send(new VersusWriter(VersusKind.OutOfStep).U32((uint)frame).ToArray());
        Phase = MatchPhase.Decided;
    }

    void Judge()
    {
        if (Phase != MatchPhase.Playing || Referee?.Verdict != null) return;
        if (Referee?.Advance() is not { } verdict) return;
        Phase = MatchPhase.Decided;
        host.Log.Info($"Online versus: decided at frame {verdict.Frame}: {verdict.Result} ({verdict.Score0} to {verdict.Score1})");
        FlushInputs();
        SendResult(verdict);
    }

    void SendResult(MatchVerdict v)
    {
        if (channel is not { IsOpen: true } || Reconnecting) return;
        channel.Send(new VersusWriter(VersusKind.Result).U32((uint)v.Frame).U8((int)v.Result).I32(v.Score0).I32(v.Score1).ToArray());
    }

    /// <summary>Sends the own board's frames not yet sent on this connection.</summary>
    void FlushInputs()
    {
        if (Own == null || Info == null || channel is not { IsOpen: true } || Reconnecting || !greeted) return;
        while (sentOwn < Own.Frame)
        {
            int n = Math.Min(VersusLimits.MaxFramesPerMessage, Own.Frame - sentOwn);
            var chunk = new InputFrame[n];
            for (int i = 0; i < n; i++) chunk[i] = Own.Inputs[sentOwn + i];
            channel.Send(new VersusWriter(VersusKind.Inputs).U8(Info.Side).U32((uint)sentOwn).Frames(chunk).ToArray());
            sentOwn += n;
        }
    }

    void EndHere(MatchEnd how, MatchResult result)
    {
        End = new MatchEndInfo(how, result, Math.Max(Own?.Frame ?? 0, Opponent?.Frame ?? 0), Info?.Ratings ?? new int[2], Info?.Ratings ?? new int[2]);
        Phase = MatchPhase.Ended;
        Close();
    }

    void Fail(string why)
    {
        Message = why;
        Phase = MatchPhase.Failed;
        host.Log.Info($"Online versus: {why}");
        Close();
    }
}
