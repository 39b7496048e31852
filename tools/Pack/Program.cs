return V3D.Pack.PackCli.Run(args, Console.Out, Console.Error);
