// Passes the command line to FeriaProgram and returns its exit status.
return Feria.Desktop.FeriaProgram.Run(args);
