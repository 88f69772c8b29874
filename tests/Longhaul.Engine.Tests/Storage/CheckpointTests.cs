/*
 * Writes bursts of single commits to a database in a temporary directory and checks that its
 * write-ahead journal is folded back often enough to stay small. It then closes the database and
 * opens it again to count the rows.
 */
using Longhaul.Engine;
using Xunit;

namespace Longhaul.Engine.Tests.Storage;

public class CheckpointTests
{
    [Fact]
    public void TheJournalIsFoldedBackOffTheWritersThreadAndStaysSmall()
    {
        string dir = Path.Combine(Path.GetTempPath(), "longhaul-checkpoint-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        string file = Path.Combine(dir, KeyValueDatabase.DefaultFileName);
        try
        {
            long largestJournal = 0;
            using (var db = KeyValueDatabase.Open(file, (_, _) => { }))
            {
                var t = db.Table("plain");
                // Bursts of single writes with pauses between them, as a game makes them.
                for (int burst = 0; burst < 30; burst++)
                {
                    // Keys step by 100 per burst, so they stay distinct while a burst has at most
                    // 100 commits; the row count at the end depends on that.
                    for (int i = 0; i < KeyValueDatabase.CommitsPerCheckpoint; i++)
                        Assert.True(t.Put("k" + (burst * 100 + i), 1, (long)i));
                    // Lets the folding finish before the journal is measured and the next burst
                    // begins.
                    Assert.True(db.WaitForCheckpoints());
                    largestJournal = Math.Max(largestJournal, new FileInfo(file + "-wal").Length);
                }
                Assert.True(db.CheckpointRuns >= 30, $"{db.CheckpointRuns} checkpoints for 30 bursts");
                // Zero turns off SQLite's own automatic checkpoints, so the folding seen here is
                // not done by the writer's commits.
                Assert.Equal(0, (long)db.ScalarForTests("PRAGMA wal_autocheckpoint;")!);
            }
            // 1500 commits without checkpoints need several megabytes of journal; folded back, it is reused.
            Assert.InRange(largestJournal, 1, 1_000_000);
            Assert.False(File.Exists(file + "-wal"), "the journal was not folded in at close");
            using var again = KeyValueDatabase.Open(file, (_, _) => { });
            var rows = again.Table("plain").ReadAll();
            Assert.Equal(30 * KeyValueDatabase.CommitsPerCheckpoint, rows.Count);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
