namespace Feria.Vision.Recognition;

/// <summary>A target the index found worth verifying: its votes and the pairs of frame descriptor and target descriptor that cast them.</summary>
internal sealed record IndexCandidate(RegisteredTarget Target, int Slot, int Votes, (int Frame, int Target, int Distance)[] Pairs);
