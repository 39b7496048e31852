// Sends "bundle" commands to BundleCommands without that word, all others to PackCli.
if (args.Length > 0 && args[0] == "bundle")
    return V3D.Pack.Bundles.BundleCommands.Run(args[1..], Console.Out, Console.Error);
return V3D.Pack.PackCli.Run(args, Console.Out, Console.Error);
