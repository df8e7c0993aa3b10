Console.Error.WriteLine("usage: BundleBuilder CONTENT_DIR OUT_DIR [--binary] [--server VERSION]");
return 2;
