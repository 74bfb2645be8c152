using PageLens.Authoring.Art;
using PageLens.Authoring.Samples;

namespace PageLens.Authoring;

public static class Cli
{
    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        if (args.Length >= 2 && args[0] == "preview")
        {
            Directory.CreateDirectory(args[1]);
            var list = new (string, Action<SkiaSharp.SKCanvas, SkiaSharp.SKRect, Random>)[]
            {
                ("p1", Scenes.BearMorning), ("p2", Scenes.BearOrchard), ("p3", Scenes.BearButterflies),
                ("p4", Scenes.BearRiver), ("p5", Scenes.BearPicnic), ("p6", Scenes.BearNight),
            };
            int n = 1;
            foreach (var (name, scene) in list)
            {
                using var bmp = BookArt.Page(new PageArtSpec("小熊的一天", n, "早上，太阳公公笑眯眯。小熊起床啦，他向大家挥挥手：早上好！", n * 31, scene, Ink.Coral));
                File.WriteAllBytes(Path.Combine(args[1], name + ".png"), BookArt.Png(bmp));
                n++;
            }

            using var cover = BookArt.Cover(new CoverArtSpec("小熊的一天", "早安，森林！", "1001", 5, Scenes.BearCover, Ink.Coral));
            File.WriteAllBytes(Path.Combine(args[1], "cover.png"), BookArt.Png(cover));
            return 0;
        }

        stderr.WriteLine("usage: pagelens-author <command>");
        return 2;
    }
}
