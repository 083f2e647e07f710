using System.Numerics;
using System.Runtime.InteropServices;
using OpenCvSharp;

namespace Tavik.Vision.Recognition;

/// <summary>One frame point's nearest learnt points on one card: the closest and the next closest.</summary>
internal readonly record struct PointMatch(int Query, int Train, int Distance, int SecondTrain, int SecondDistance);

/// <summary>
/// The learnt points of every card, found by their 256-bit ORB descriptors through multi-index
/// hashing: each descriptor is cut into 16 pieces of 16 bits and filed under each piece; a query
/// looks only at the points that share at least one piece with it, which a near descriptor mostly
/// does (one 30 bits away shares a piece with a chance of 0.9), and measures those exactly. It
/// answers, per frame point, the closest two points of the few cards nearest to it. OpenCV's
/// matchers are several times slower here: its portable build compares descriptors without the
/// processor's popcount.
/// </summary>
internal sealed class HammingIndex
{
    private const int Words = 4, Pieces = 16, PieceBits = 16, Buckets = 1 << PieceBits;
    // A bucket holding more points than this is skipped, as a search engine skips its commonest
    // words: the card art's flat areas give many near-alike descriptors that tell little apart.
    private const int Crowded = 40;

    private readonly ulong[] _descriptors;
    private readonly int[] _cardOf;
    private readonly int[] _pointOf;
    private readonly int[][] _bucketStarts;
    private readonly int[][] _bucketPoints;
    // Each piece's descriptors again, in bucket order beside _bucketPoints, so a query reads its buckets straight through.
    private readonly ulong[][] _bucketWords;
    private readonly int _cards;
    // The cards per query whose lists get its match.
    private const int KeptCards = 3;

    /// <param name="cards">Each card's descriptors, one row of 32 bytes per point.</param>
    public HammingIndex(IReadOnlyList<Mat> cards)
    {
        _cards = cards.Count;
        var all = new List<ulong>();
        var cardOf = new List<int>();
        var pointOf = new List<int>();
        for (var card = 0; card < cards.Count; card++)
        {
            var words = Read(cards[card]);
            all.AddRange(words);
            for (var point = 0; point < words.Length / Words; point++)
            {
                cardOf.Add(card);
                pointOf.Add(point);
            }
        }

        _descriptors = [.. all];
        _cardOf = [.. cardOf];
        _pointOf = [.. pointOf];
        _bucketStarts = new int[Pieces][];
        _bucketPoints = new int[Pieces][];
        _bucketWords = new ulong[Pieces][];
        var count = _cardOf.Length;
        for (var piece = 0; piece < Pieces; piece++)
        {
            var starts = new int[Buckets + 1];
            for (var id = 0; id < count; id++)
            {
                starts[Piece(_descriptors.AsSpan(id * Words, Words), piece) + 1]++;
            }

            for (var bucket = 0; bucket < Buckets; bucket++)
            {
                starts[bucket + 1] += starts[bucket];
            }

            var points = new int[count];
            var fill = starts[..Buckets];
            for (var id = 0; id < count; id++)
            {
                points[fill[Piece(_descriptors.AsSpan(id * Words, Words), piece)]++] = id;
            }

            var words = new ulong[count * Words];
            for (var i = 0; i < count; i++)
            {
                _descriptors.AsSpan(points[i] * Words, Words).CopyTo(words.AsSpan(i * Words, Words));
            }

            _bucketStarts[piece] = starts;
            _bucketPoints[piece] = points;
            _bucketWords[piece] = words;
        }
    }

    /// <summary>The descriptors of a matrix of 32-byte rows, as four words a row.</summary>
    public static ulong[] Read(Mat descriptors)
    {
        if (descriptors.Empty())
        {
            return [];
        }

        if (descriptors.Cols != 32 || descriptors.Type() != MatType.CV_8UC1)
        {
            throw new ArgumentException("Binary descriptors are rows of 32 bytes.", nameof(descriptors));
        }

        descriptors.GetArray(out byte[] bytes);
        return MemoryMarshal.Cast<byte, ulong>(bytes).ToArray();
    }

    /// <summary>
    /// For each query point, the two closest learnt points of every card among those it reached
    /// within <paramref name="maxDistance"/> bits, added to that card's list; and a vote for the
    /// card of its closest point overall.
    /// </summary>
    public unsafe void Query(ulong[] queries, int maxDistance, List<PointMatch>[] perCard, int[] votes)
    {
        var seen = new int[_cardOf.Length];
        var best = new int[_cards];
        var bestId = new int[_cards];
        var second = new int[_cards];
        var secondId = new int[_cards];
        var touched = new List<int>(_cards);
        var cardStamp = new int[_cards];
        var queryCount = queries.Length / Words;
        Span<int> nearest = stackalloc int[KeptCards];
        fixed (int* cardOf = _cardOf)
        fixed (int* seenAt = seen)
        {
            for (var query = 0; query < queryCount; query++)
            {
                var words = queries.AsSpan(query * Words, Words);
                ulong q0 = words[0], q1 = words[1], q2 = words[2], q3 = words[3];
                var stamp = query + 1;
                touched.Clear();
                for (var piece = 0; piece < Pieces; piece++)
                {
                    var bucket = Piece(words, piece);
                    var starts = _bucketStarts[piece];
                    int from = starts[bucket], end = starts[bucket + 1];
                    if (end - from > Crowded)
                    {
                        continue;
                    }

                    var points = _bucketPoints[piece];
                    fixed (ulong* bucketWords = _bucketWords[piece])
                    {
                    for (var i = from; i < end; i++)
                    {
                        var id = points[i];
                        if (seenAt[id] == stamp)
                        {
                            continue;
                        }

                        seenAt[id] = stamp;
                        var d = bucketWords + i * Words;
                        var distance = BitOperations.PopCount(q0 ^ d[0]) + BitOperations.PopCount(q1 ^ d[1]) + BitOperations.PopCount(q2 ^ d[2]) + BitOperations.PopCount(q3 ^ d[3]);
                        var card = cardOf[id];
                        if (cardStamp[card] != stamp)
                        {
                            cardStamp[card] = stamp;
                            touched.Add(card);
                            best[card] = second[card] = int.MaxValue;
                            bestId[card] = secondId[card] = -1;
                        }

                        if (distance < best[card])
                        {
                            (second[card], secondId[card]) = (best[card], bestId[card]);
                            (best[card], bestId[card]) = (distance, id);
                        }
                        else if (distance < second[card])
                        {
                            (second[card], secondId[card]) = (distance, id);
                        }
                    }
                    }
                }

                // The query's few nearest cards keep its match; a card it is far from would not use it anyway.
                var kept = 0;
                foreach (var card in touched)
                {
                    if (best[card] > maxDistance)
                    {
                        continue;
                    }

                    var at = kept < KeptCards ? kept++ : KeptCards;
                    while (at > 0 && best[nearest[at - 1]] > best[card])
                    {
                        if (at < KeptCards)
                        {
                            nearest[at] = nearest[at - 1];
                        }

                        at--;
                    }

                    if (at < KeptCards)
                    {
                        nearest[at] = card;
                    }
                }

                for (var k = 0; k < kept; k++)
                {
                    var card = nearest[k];
                    perCard[card].Add(new PointMatch(query, _pointOf[bestId[card]], best[card], secondId[card] < 0 ? -1 : _pointOf[secondId[card]], second[card]));
                }

                if (kept > 0)
                {
                    votes[nearest[0]]++;
                }
            }
        }
    }

    private static int Piece(ReadOnlySpan<ulong> words, int piece)
    {
        var offset = piece * PieceBits;
        var word = offset >> 6;
        var bit = offset & 63;
        var value = words[word] >> bit;
        if (bit > 64 - PieceBits)
        {
            value |= words[word + 1] << (64 - bit);
        }

        return (int)(value & (ulong)(Buckets - 1));
    }
}
