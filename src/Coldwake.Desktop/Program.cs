// Passes the command-line arguments to DesktopApp.Run, whose result becomes the process's exit
// code.
return Coldwake.Desktop.DesktopApp.Run(args);
