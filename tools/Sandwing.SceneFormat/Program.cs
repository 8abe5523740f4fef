using Sandwing.SceneFormat;

// Lays out the scene and template files in the repo's one style; --check only lists the files that
// differ; --routes also rewrites the vehicles' part routes from their neighbours first.
return Cli.Run(args, Console.Out, Console.Error);
