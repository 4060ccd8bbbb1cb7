namespace Engine.Packages.Video;

public sealed partial class VideoPlayer
{
    /// <summary>
    /// Media decoded by the ffmpeg program. The clock moves with the frame's unscaled time and never runs past a
    /// frame that has not arrived: it waits there (buffering) and goes on once the frame is in. The frame due at the
    /// clock is copied into the player's texture; frames already overtaken are freed without a copy.
    /// </summary>
    private sealed class DecodedMedia : Media
    {
        private readonly VideoDecoder? _decoder;
        private double _step = 1.0 / 30;
        private bool _hasFrame;
        private bool _probed;
        private bool _stalled;

        private DecodedMedia(VideoDecoder? decoder, bool stream, string? error)
        {
            _decoder = decoder;
            IsStream = stream;
            Error = error;
            Failed = error is not null;
            Buffering = !Failed;
        }

        public bool IsStream { get; }
        public bool Buffering { get; private set; }

        /// <summary>
        /// The media for <paramref name="path"/>; one that cannot open carries its reason in <see cref="Media.Error"/>,
        /// with <paramref name="log"/> telling whether that reason still wants a log line.
        /// </summary>
        public static DecodedMedia Open(string? path, out bool log)
        {
            log = false;
            if (!VideoSource.TryCreate(path, out var source, out var why))
            {
                log = true;
                return new DecodedMedia(null, false, why);
            }
            // A missing program is logged once by the lookup; each player still hears why it failed.
            if (!VideoTools.Find(out var decoder, out var probe)) return new DecodedMedia(null, source.IsStream, VideoTools.MissingMessage);
            return new DecodedMedia(new VideoDecoder(decoder, probe, source), source.IsStream, null);
        }

        public override void Seek(double seconds)
        {
            if (double.IsNaN(seconds) || _decoder is null) return;
            Time = Length > 0 ? Math.Clamp(seconds, 0, Length) : Math.Max(0, seconds);
            _stalled = false;
            _decoder.Restart(Time);
        }

        public override bool Prepare(VideoPlayer player)
        {
            if (Fault()) return false;
            var info = _decoder!.Info;
            if (info is null) return false;
            if (!_probed)
            {
                _probed = true;
                _step = 1.0 / info.FrameRate;
                Length = info.Duration;
                Seekable = Length > 0 ? [new TimeRange(0, Length)] : [];
            }
            ShowDue(player, Time);
            if (!_hasFrame && _decoder.RunEnded && _decoder.RunLastTime == double.NegativeInfinity && _decoder.RunStart == 0)
            {
                Failed = true;
                Error = "the media has no frames";
                return false;
            }
            Buffering = !_hasFrame;
            return _hasFrame;
        }

        public override MediaStep Advance(VideoPlayer player, double delta)
        {
            if (Fault()) return MediaStep.Playing;
            var decoder = _decoder!;
            if (!Playing)
            {
                ShowDue(player, Time);
                Buffering = false;
                return MediaStep.Playing;
            }
            var target = Time + delta;
            ShowDue(player, target);
            var ring = decoder.Ring!;
            if (ring.TryPeek(0, out _, out var run) && run == decoder.Run)
            {
                // The next frame is already waiting.
                Time = target;
                return Flowing();
            }
            var last = decoder.RunLastTime;
            if (decoder.RunEnded)
            {
                var end = Math.Max(decoder.RunStart, last + _step);
                if (target < end)
                {
                    Time = target;
                    return Flowing();
                }
                Buffering = false;
                if (player.Loop)
                {
                    Time = 0;
                    decoder.Restart(0);
                }
                else Time = Length > 0 ? Length : end;
                return MediaStep.Finished;
            }
            var next = last == double.NegativeInfinity ? decoder.RunStart : last + _step;
            if (target + _step * 0.25 < next)
            {
                Time = target;
                return Flowing();
            }
            Time = Math.Max(Time, Math.Min(target, next));
            Buffering = true;
            if (_stalled) return MediaStep.Playing;
            _stalled = true;
            return MediaStep.Stalled;
        }

        public override void Dispose() => _decoder?.Dispose();

        private MediaStep Flowing()
        {
            Buffering = false;
            _stalled = false;
            return MediaStep.Playing;
        }

        private bool Fault()
        {
            if (Failed) return true;
            if (_decoder?.Error is not { } error) return false;
            Failed = true;
            Error = error;
            return true;
        }

        // Shows the latest frame due by `time`; earlier ones and those of a run given up are freed uncopied.
        private void ShowDue(VideoPlayer player, double time)
        {
            if (_decoder?.Ring is not { } ring) return;
            var run = _decoder.Run;
            var due = time + _step * 0.25;
            while (ring.TryPeek(0, out var at, out var from))
            {
                if (from != run)
                {
                    ring.Release();
                    continue;
                }
                if (at > due) return;
                if (ring.TryPeek(1, out var after, out var fromAfter) && fromAfter == run && after <= due)
                {
                    ring.Release();
                    continue;
                }
                var texture = player.PictureOf(ring.Width, ring.Height);
                texture.LoadRawTextureData(ring.Oldest().AsSpan(0, ring.FrameBytes));
                texture.Apply(false);
                ring.Release();
                _hasFrame = true;
                return;
            }
        }
    }
}
