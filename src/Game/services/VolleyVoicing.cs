using Zhuankuai.Engine.Audio;

namespace Zhuankuai.Game.Services;

/// <summary>A board sound's start limit and how far, in semitones either way, its pitch wanders.</summary>
internal sealed record VolleyVoicing(StartLimiter Limiter, float Semitones);
