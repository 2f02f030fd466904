using Tavrelo.Platform;
using Tavrelo.State;
using Tavrelo.Tests.State;

// Writers that tests start as child processes and kill at a random moment. Each mode reports on standard
// output every write that returned, so the parent knows what must survive the kill.
if (args.Length < 1)
{
    Console.Error.WriteLine("usage: Tavrelo.Tests.Child <mode> ...");
    return 2;
}

switch (args[0])
{
    case "prefs-writes":
        {
            // prefs-writes DB COUNT: int and string writes in turn, one line per returned write.
            using var store = new SqlitePreferenceStore(args[1]);
            var count = int.Parse(args[2]);
            Console.Out.WriteLine("ready");
            Console.Out.Flush();
            for (var i = 0; i < count; i++)
            {
                store.SetInt($"int{i}", i);
                store.SetString("last", $"value {i}");
                Console.Out.WriteLine($"committed {i}");
                Console.Out.Flush();
            }

            return 0;
        }

    case "story-saves":
        {
            // story-saves DB LINES KEY IV: reads a long chapter, saving the chapter record after every line.
            var settings = new Settings();
            settings.Set("RecordKey", args[3]);
            settings.Set("RecordIV", args[4]);
            Settings.Current = settings;
            using var store = new SqlitePreferenceStore(args[1]);
            Prefs.Store = store;
            var book = new BookDataManager().GetBook(3);
            var data = StorySaves.After(0);
            BookGameRecord.OpenBook = () => book;
            BookGameRecord.OpenStoryData = () => data;
            var lines = int.Parse(args[2]);
            Console.Out.WriteLine("ready");
            Console.Out.Flush();
            for (var line = 1; line <= lines; line++)
            {
                StorySaves.Apply(data, line);
                BookGameRecord.SaveChapterRecord();
                Console.Out.WriteLine($"saved {line}");
                Console.Out.Flush();
            }

            return 0;
        }

    case "line-saves":
        {
            // line-saves DB LINES KEY IV: reads a long chapter as the reader does: waits for the line before's
            // commit, shows the line ("shown N"), then hands its read mark and record to the store's writer.
            var settings = new Settings();
            settings.Set("RecordKey", args[3]);
            settings.Set("RecordIV", args[4]);
            Settings.Current = settings;
            using var store = new SqlitePreferenceStore(args[1]);
            Prefs.Store = store;
            var book = new BookDataManager().GetBook(3);
            var data = StorySaves.After(0);
            var marks = new ChapterReadMarks(3, 0);
            BookGameRecord.OpenBook = () => book;
            BookGameRecord.OpenStoryData = () => data;
            var lines = int.Parse(args[2]);
            Console.Out.WriteLine("ready");
            Console.Out.Flush();
            for (var line = 1; line <= lines; line++)
            {
                Prefs.WaitForSaves();
                StorySaves.Apply(data, line);
                Console.Out.WriteLine($"shown {line}");
                Console.Out.Flush();
                using (Prefs.BackgroundBatch())
                {
                    marks.Mark(line);
                    BookGameRecord.SaveChapterRecord();
                }
            }

            return 0;
        }

    case "handed-then-term":
        {
            // handed-then-term DB: opens the store, waits for "go" on standard input, ends a batch in the
            // background ("handed") and sleeps until the process is told to end.
            using var store = new SqlitePreferenceStore(args[1]);
            Console.Out.WriteLine("ready");
            Console.Out.Flush();
            if (Console.In.ReadLine() != "go")
            {
                return 2;
            }

            store.BeginBatch();
            store.SetString("record", "handed");
            store.EndBatchInBackground();
            Console.Out.WriteLine("handed");
            Console.Out.Flush();
            Thread.Sleep(Timeout.Infinite);
            return 0;
        }

    default:
        Console.Error.WriteLine($"unknown mode {args[0]}");
        return 2;
}
