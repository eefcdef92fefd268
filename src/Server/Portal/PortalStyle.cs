/*
 * Supplies the portal's look as two compile-time strings, the CSS text and an SVG icon, with no
 * state and no logic. Pages connect to the stylesheet only through the class names, ids and
 * data-label attributes its selectors match, so renaming one in the markup or here drops its
 * styling without a compile error. The two strings are independent: the icon cannot read the
 * stylesheet's custom properties, so its blue is written out as #123a6b and has to be changed
 * together with --brand to keep them matching.
 */
namespace Feria.Server.Portal;

/// <summary>The portal's one stylesheet, served at <see cref="PortalPaths.Style"/> (no inline styles, so the pages' content policy can forbid them).</summary>
public static class PortalStyle
{
    /// <summary>
    /// Rule order and specificity both decide the result. At 600px wide the 900px and 640px blocks
    /// both apply, and a plain rule placed after them with equal specificity overrides them. The
    /// late "#products td.remove" aligns right, yet on a phone "#products tr.product td.remove"
    /// still aligns left, because its extra class and element outrank the later position.
    /// Recolouring through :root is not complete: tints such as #fdecea are literals, and the top
    /// bar's shadow, rgba(18,58,107,.25), repeats --brand's #123a6b in decimal. The raw string is
    /// not interpolated, so braces stay single, and the closing quotes' indentation is stripped
    /// from each line.
    /// </summary>
    public const string Css = """
        :root { --ink: #172033; --muted: #5b6478; --line: #dde3ee; --page: #f3f5fa; --card: #ffffff;
                --brand: #123a6b; --brand-2: #1f5fa8; --accent: #e8891c; --good: #17703f; --bad: #b42318; --warn: #9a5b00; }
        * { box-sizing: border-box; }
        .visually-hidden { position: absolute; width: 1px; height: 1px; margin: -1px; padding: 0; overflow: hidden; clip: rect(0 0 0 0); white-space: nowrap; border: 0; }
        html { font-family: "DejaVu Sans", "Segoe UI", system-ui, -apple-system, sans-serif; font-size: 15px; color: var(--ink); background: var(--page); }
        body { margin: 0; min-height: 100vh; display: flex; flex-direction: column; }
        a { color: var(--brand-2); }
        .top { display: flex; align-items: center; gap: 28px; padding: 0 28px; height: 60px; background: var(--brand); color: #fff; box-shadow: 0 2px 8px rgba(18,58,107,.25); }
        .brand { display: flex; align-items: center; gap: 10px; color: #fff; text-decoration: none; font-weight: 700; font-size: 17px; white-space: nowrap; }
        .brand .mark { display: inline-grid; place-items: center; width: 32px; height: 32px; border-radius: 9px; background: var(--accent); font-size: 18px; }
        .brand .sub { font-weight: 400; opacity: .75; }
        .brand img.mark { background: #fff; object-fit: contain; padding: 2px; }
        .brand .fair-name { overflow: hidden; text-overflow: ellipsis; max-width: 40vw; }
        .swatch { display: inline-block; width: 1.2em; height: 1.2em; border-radius: 4px; vertical-align: middle; background: var(--brand); border: 1px solid var(--line); }
        .field.check { display: flex; align-items: center; gap: 8px; margin-top: 12px; }
        .field.check label { margin: 0; }
        .fair-logo { max-width: 160px; max-height: 80px; display: block; margin: 6px 0; }
        .sections { display: flex; gap: 4px; flex: 1; }
        .sections a { color: #dfe8f6; text-decoration: none; padding: 8px 14px; border-radius: 8px; }
        .sections a:hover { background: rgba(255,255,255,.1); }
        .sections a.current { background: rgba(255,255,255,.18); color: #fff; font-weight: 600; }
        .who { display: flex; align-items: center; gap: 10px; font-size: 13px; }
        .who a.email { color: inherit; }
        .who .role { background: rgba(255,255,255,.16); padding: 3px 8px; border-radius: 99px; }
        main { flex: 1; width: 100%; max-width: 1180px; margin: 0 auto; padding: 28px; }
        footer { color: var(--muted); font-size: 12px; text-align: center; padding: 18px; }
        h1 { font-size: 24px; margin: 0 0 6px; }
        h2 { font-size: 17px; margin: 0 0 14px; }
        .lead { color: var(--muted); margin: 0 0 22px; }
        .card { background: var(--card); border: 1px solid var(--line); border-radius: 14px; padding: 22px 24px; margin-bottom: 20px; box-shadow: 0 1px 2px rgba(23,32,51,.04); }
        .card.narrow { max-width: 460px; margin: 40px auto; }
        .grid { display: grid; grid-template-columns: minmax(0, 1fr) 360px; gap: 20px; align-items: start; }
        .cols { display: grid; grid-template-columns: minmax(0, 1fr) minmax(0, 1fr); gap: 20px; }
        dl.facts { display: grid; grid-template-columns: max-content minmax(0, 1fr); gap: 6px 16px; margin: 0 0 12px; }
        dl.facts dt { font-weight: 600; } dl.facts dd { margin: 0; overflow-wrap: anywhere; }
        @media (max-width: 900px) { .grid, .cols { grid-template-columns: minmax(0, 1fr); } }
        /* Names, addresses and messages may be one long word: it breaks inside its box rather than widen the page; a table too wide scrolls in its card. */
        h1, h2, .lead, .hint, .notice, .flag, .warning, .who .email, .card p { overflow-wrap: break-word; }
        .table-scroll { overflow-x: auto; position: relative; }
        label { display: block; font-weight: 600; font-size: 13px; margin: 12px 0 5px; }
        .hint { display: block; color: var(--muted); font-weight: 400; font-size: 12px; margin-top: 4px; }
        input[type=text], input[type=search], input[type=email], input[type=password], input[type=url], input[type=tel], input[type=date], select {
            width: 100%; padding: 9px 11px; border: 1px solid #c9d1df; border-radius: 8px; font: inherit; background: #fff; }
        input:focus, select:focus { outline: 2px solid var(--brand-2); outline-offset: 0; border-color: var(--brand-2); }
        input[aria-invalid=true], select[aria-invalid=true] { border-color: var(--bad); background: #fffafa; }
        .field-problem { display: block; color: var(--bad); font-size: 12px; font-weight: 600; margin-top: 4px; overflow-wrap: break-word; }
        input[type=file] { font: inherit; font-size: 13px; margin-top: 4px; max-width: 100%; }
        .button, button { display: inline-flex; align-items: center; gap: 6px; border: 0; border-radius: 8px; padding: 9px 16px; font: inherit; font-weight: 600;
            background: var(--brand-2); color: #fff; cursor: pointer; text-decoration: none; }
        .button:hover, button:hover { background: var(--brand); }
        .button.ghost { background: transparent; color: inherit; border: 1px solid currentColor; }
        .top .button.ghost:hover { background: rgba(255,255,255,.12); }
        .button.small { padding: 5px 11px; font-size: 13px; }
        .button.quiet { background: #eef2f8; color: var(--ink); }
        .button.quiet:hover { background: #dde3ee; }
        .button.danger { background: #fdecea; color: var(--bad); }
        .button.danger:hover { background: #f9d4cf; }
        .actions { display: flex; gap: 10px; align-items: center; margin-top: 18px; flex-wrap: wrap; }
        form.inline { display: inline; margin: 0; }
        .notice { border-radius: 10px; padding: 11px 14px; margin-bottom: 18px; font-weight: 600; }
        .notice.done { background: #e7f6ee; color: var(--good); }
        .notice.problem { background: #fdecea; color: var(--bad); }
        .flag { border-left: 4px solid var(--accent); background: #fff6ea; color: var(--warn); border-radius: 10px; padding: 12px 16px; margin-bottom: 18px; }
        .flag strong { display: block; margin-bottom: 2px; }
        table { width: 100%; border-collapse: collapse; }
        th { text-align: left; font-size: 12px; text-transform: uppercase; letter-spacing: .04em; color: var(--muted); font-weight: 600; padding: 8px 10px; border-bottom: 1px solid var(--line); }
        td { padding: 10px; border-bottom: 1px solid var(--line); vertical-align: middle; }
        tr:last-child td { border-bottom: 0; }
        td.num, th.num { text-align: right; font-variant-numeric: tabular-nums; }
        .pill { display: inline-block; padding: 2px 9px; border-radius: 99px; font-size: 12px; font-weight: 600; background: #eef2f8; color: var(--muted); }
        .pill.good { background: #e7f6ee; color: var(--good); }
        .pill.warn { background: #fff1dc; color: var(--warn); }
        .thumb { width: 56px; height: 56px; object-fit: contain; border-radius: 8px; background: #f3f5fa; border: 1px solid var(--line); }
        .picture { width: 100%; max-height: 220px; object-fit: contain; border-radius: 10px; background: #f3f5fa; border: 1px solid var(--line); }
        .empty-picture { display: grid; place-items: center; height: 140px; border-radius: 10px; background: #f3f5fa; border: 1px dashed #c9d1df; color: var(--muted); }
        .stars { color: var(--accent); font-size: 26px; letter-spacing: 2px; }
        .quality { display: flex; gap: 18px; align-items: center; margin: 12px 0; }
        .quality .figure { font-size: 13px; color: var(--muted); }
        .quality .figure b { display: block; font-size: 20px; color: var(--ink); }
        .warning { background: #fdecea; color: var(--bad); border-radius: 10px; padding: 10px 14px; margin: 8px 0; }
        .buttons-seen { display: flex; flex-wrap: wrap; gap: 6px; margin-top: 8px; }
        .field-row { display: grid; grid-template-columns: minmax(0, 1fr) minmax(0, 1fr); gap: 0 16px; }
        .preview { width: 100%; max-width: 320px; border-radius: 22px; border: 8px solid #1c2333; background: #1c2333; display: block; margin: 0 auto; }
        .large-preview .preview { max-width: 460px; }
        .gallery-preview { list-style: none; padding: 0; margin: 0; display: grid; grid-template-columns: repeat(auto-fill, minmax(150px, 1fr)); gap: 14px; }
        .gallery-screen { width: 100%; border-radius: 14px; border: 5px solid #1c2333; background: #1c2333; display: block; }
        .gallery-page .caption { display: block; text-align: center; font-size: .9rem; margin-top: 4px; }
        .kpis { display: grid; grid-template-columns: repeat(4, minmax(0, 1fr)); gap: 14px; margin-bottom: 20px; }
        .kpi { background: var(--card); border: 1px solid var(--line); border-radius: 14px; padding: 16px 18px; }
        .kpi span { color: var(--muted); font-size: 12px; text-transform: uppercase; letter-spacing: .04em; }
        .kpi b { display: block; font-size: 26px; margin-top: 4px; }
        .chart { width: 100%; height: auto; display: block; }
        .product-edit { display: flex; gap: 8px; align-items: center; flex-wrap: wrap; }
        #products-card > form { margin-top: 20px; padding-top: 18px; border-top: 1px solid var(--line); }
        .product-edit input[type=text] { width: 200px; max-width: 100%; }
        .signin { max-width: 400px; margin: 56px auto; }
        .signin h1 { text-align: center; }
        .signin .lead { text-align: center; }
        .signin button { width: 100%; justify-content: center; margin-top: 18px; padding: 11px; }
        /* The search forms' fields side by side; the phone's rule below stacks them, so it must come after this one. */
        .list-query { display: grid; grid-template-columns: minmax(0, 2fr) minmax(0, 1fr) minmax(0, 1fr) auto; gap: 12px; align-items: end; margin-bottom: 14px; }
        /* A phone: the top bar wraps, fields stack, a wide table scrolls inside its card, a product's row stacks. */
        @media (max-width: 640px) {
            .top { flex-wrap: wrap; height: auto; gap: 6px 14px; padding: 10px 16px; }
            .sections { order: 3; flex-basis: 100%; overflow-x: auto; }
            .sections a { padding: 6px 10px; }
            .who { flex-basis: 100%; flex-wrap: wrap; min-width: 0; }
            .who .email { flex: 1 1 auto; max-width: 100%; }
            main { padding: 18px 14px; }
            .card { padding: 18px 16px; }
            .card.narrow, .signin { margin: 16px auto; }
            .field-row { grid-template-columns: minmax(0, 1fr); }
            .kpis { grid-template-columns: repeat(2, minmax(0, 1fr)); }
            #products, #products tbody { display: block; }
            #products thead { display: none; }
            #products tr.product { display: grid; grid-template-columns: 64px minmax(0, 1fr); gap: 6px 10px; padding: 10px 0; border-bottom: 1px solid var(--line); }
            #products tr.product td { border: 0; padding: 0; }
            #products tr.product td.order, #products tr.product td.remove { grid-column: 2; text-align: left; }
            /* The exhibitors' list as cards: every column of a row shown, each with its name. */
            #exhibitors, #exhibitors tbody { display: block; }
            #exhibitors thead { display: none; }
            #exhibitors tr { display: grid; grid-template-columns: 64px minmax(0, 1fr); gap: 4px 10px; padding: 10px 0; border-bottom: 1px solid var(--line); }
            #exhibitors td { border: 0; padding: 0; grid-column: 2; text-align: left; }
            #exhibitors td:first-child { grid-column: 1; grid-row: 1 / span 5; }
            #exhibitors td[data-label]:not([data-label="Expositor"])::before { content: attr(data-label) ": "; color: var(--muted); }
            .list-query { grid-template-columns: minmax(0, 1fr); }
        }
        #products td.order { white-space: nowrap; width: 1%; }
        #products td.remove { text-align: right; width: 1%; }
        .pages { display: flex; gap: 12px; align-items: center; justify-content: center; margin-top: 14px; }
        /* On paper: the page's content only, black on white, links and tables whole. */
        @media print {
            .top, footer, .list-query, .actions, .pages, form.inline, .notice { display: none !important; }
            body, main, .card { background: #fff; color: #000; box-shadow: none; border: 0; padding: 0; margin: 0; }
            .table-scroll { overflow: visible; }
            table { width: 100%; border-collapse: collapse; }
            tr { break-inside: avoid; }
            a { color: #000; text-decoration: none; }
            .pill { border: 1px solid #000; background: #fff; color: #000; }
        }
        """;

    /// <summary>The tab's icon: the brand's mark, a white F on the portal's blue.</summary>
    public const string Icon = """
        <svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 32 32"><rect width="32" height="32" rx="7" fill="#123a6b"/><path d="M10 7h13v4h-8.5v4H21v4h-6.5v7H10z" fill="#fff"/></svg>
        """;
}
