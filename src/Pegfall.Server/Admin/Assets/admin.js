// The operator console: one page, drawn from the server's JSON interface. Texts go into the page as text, never as markup.
"use strict";

/**
 * Both fields are written only by refreshSession. api sends csrf with each request that is not a
 * GET, and route takes an empty name to mean signed out, so refreshSession has to finish before
 * the first POST, signing in included. Pages keep no data here: each one fetches what it shows and
 * builds its nodes from the reply.
 */
const state = { csrf: "", name: "" };
const main = document.getElementById("main");

/**
 * Attributes that are null, undefined or false are left out, so a condition can be passed straight
 * in, as with selected: v === status; true becomes an empty attribute. A key beginning with "on"
 * is taken as a listener for the event named by the rest, so "onclick" listens for "click". "text"
 * is set before the children are appended, so both can be given.
 */
function el(tag, attrs, ...children) {
  const node = document.createElement(tag);
  for (const [k, v] of Object.entries(attrs || {})) {
    if (v === null || v === undefined || v === false) continue;
    if (k.startsWith("on")) node.addEventListener(k.slice(2), v);
    else if (k === "text") node.textContent = v;
    else node.setAttribute(k, v === true ? "" : v);
  }
  // flat() opens one level of arrays, so the result of a map can be passed beside single nodes.
  // Null children vanish, which lets optional cells be written as a condition. Anything that is
  // not a node becomes text through String, including an array nested one level deeper.
  for (const c of children.flat()) if (c !== null && c !== undefined) node.append(c instanceof Node ? c : String(c));
  return node;
}

/**
 * Replaces the whole page in one go. Pages call it after their data has arrived, so the previous
 * page stays visible while a request runs.
 */
function show(...nodes) { main.replaceChildren(...nodes); }

/**
 * The message is the reply's error text, or "HTTP 500" and the like when the body has none. status
 * lets route recognise a 401, and body carries the problems list that configPage prints.
 */
class ApiError extends Error {
  constructor(status, body) { super(body && body.error || ("HTTP " + status)); this.status = status; this.body = body; }
}

/**
 * Resolves to the parsed body, or null when the reply is not JSON, and throws ApiError for any
 * status outside 200 to 299. A failed connection rejects with fetch's own error, which has no
 * status or body, so callers must not count on either.
 */
async function api(method, path, body) {
  const init = { method, credentials: "same-origin", headers: {} };
  if (method !== "GET") {
    // The token is read at the time of the call, so a request made after refreshSession carries
    // the newest one.
    init.headers["X-Pegfall-Csrf"] = state.csrf;
    init.headers["Content-Type"] = "application/json";
    init.body = JSON.stringify(body || {});
  }
  const res = await fetch("/admin/api" + path, init);
  let data = null;
  // An empty or non-JSON body must not hide the status: without this catch an error page would
  // surface as a parse error and the checks below would not run.
  try { data = await res.json(); } catch { data = null; }
  // A 401 means the session has ended. The session is read again first, so that state.name is
  // cleared and the form posts with a current token; the throw then stops the caller from drawing
  // over the form. Sign-in itself is exempt, because its form shows the error in place and keeps
  // what was typed.
  if (res.status === 401 && path !== "/signin") { await refreshSession(); signInPage(); throw new ApiError(401, data); }
  if (!res.ok) throw new ApiError(res.status, data);
  return data;
}

/**
 * Copies the server's view of the session into state and the page header, and returns whether
 * someone is signed in. The token is taken in both cases, since the sign-in request sends it too.
 * It does not draw a page: callers follow it with route or signInPage.
 */
async function refreshSession() {
  const res = await fetch("/admin/api/session", { credentials: "same-origin" });
  const s = await res.json();
  state.csrf = s.csrf;
  state.name = s.signedIn ? s.name : "";
  document.getElementById("nav").hidden = !s.signedIn;
  document.getElementById("who").hidden = !s.signedIn;
  document.getElementById("who-name").textContent = s.signedIn ? "Signed in as " + s.name : "";
  return s.signedIn;
}

function message(text, cls) { return el("p", { class: cls || "error", role: "status", text }); }

// ---- sign-in

function signInPage() {
  // Kept in a variable because the submit handler writes to it; a failed attempt changes only this
  // text and leaves the fields as they are.
  const error = el("p", { class: "error", id: "signin-error" });
  const form = el("form", { class: "panel signin", id: "signin" },
    el("h2", { text: "Sign in" }),
    el("label", { for: "signin-name", text: "Your name (recorded with what you do)" }),
    el("input", { type: "text", id: "signin-name", name: "name", autocomplete: "username", required: true, maxlength: "40" }),
    el("label", { for: "signin-password", text: "Operator password" }),
    el("input", { type: "password", id: "signin-password", name: "password", autocomplete: "current-password", required: true }),
    el("p", {}, el("button", { class: "primary", type: "submit", id: "signin-submit", text: "Sign in" })),
    error);
  form.addEventListener("submit", async e => {
    e.preventDefault();
    error.textContent = "";
    try {
      await api("POST", "/signin", { name: form.name.value, password: form.password.value });
      // Must come before route, which would still find an empty state.name and draw this form
      // again. The hash is untouched by signing in, so route opens the page that was asked for.
      await refreshSession();
      route();
    } catch (err) { error.textContent = err.message; }
  });
  show(form);
}

// ---- redemption queue

function statusBadge(status) { return el("span", { class: "status " + status, text: status }); }

/**
 * Only a redemption in "Processing" gets the two forms; any other shows its settling time, or
 * nothing when it has none. After a successful request reload draws the page from fresh data, so
 * the row is not patched here.
 */
function redemptionActions(r, reload) {
  if (r.status !== "Processing") return el("span", { class: "muted", text: r.settledAt ? "settled " + r.settledAt : "" });
  const pay = el("form", { class: "pay" },
    el("input", { type: "text", class: "small", name: "reference", placeholder: "reference", "aria-label": "Payment reference" }),
    el("button", { type: "submit", class: "primary", text: "Paid" }));
  pay.addEventListener("submit", async e => {
    e.preventDefault();
    try { await api("POST", `/redemptions/${r.id}/pay`, { reference: pay.reference.value }); reload(); } catch (err) { alertRow(pay, err); }
  });
  // The browser holds back the submit event while the required reason is empty. The payment
  // reference above has no such mark and may be sent empty.
  const refuse = el("form", { class: "refuse" },
    el("input", { type: "text", class: "small", name: "reason", placeholder: "reason", required: true, "aria-label": "Reason" }),
    el("button", { type: "submit", class: "danger", text: "Refuse" }));
  refuse.addEventListener("submit", async e => {
    e.preventDefault();
    try { await api("POST", `/redemptions/${r.id}/refuse`, { reason: refuse.reason.value }); reload(); } catch (err) { alertRow(refuse, err); }
  });
  return el("div", { class: "actions" }, pay, refuse);
}

/**
 * The message goes directly behind the form, so typed text survives a failure. Repeated failures
 * add up, newest first, until the page is redrawn.
 */
function alertRow(form, err) { form.after(message(err.message)); }

/**
 * Shows the address as the list delivered it, and fetches the full one only on a click. The button
 * goes away after success; a redraw brings back both the listed address and the button.
 */
function addressCell(r) {
  const text = el("span", { class: "mono", text: r.email });
  const button = el("button", { type: "button", title: "Show the full address (recorded in the audit)", text: "Reveal" });
  button.addEventListener("click", async () => {
    try { const a = await api("POST", `/redemptions/${r.id}/reveal`); text.textContent = a.email; button.remove(); }
    catch (err) { button.after(message(err.message)); }
  });
  return el("td", {}, text, " ", button);
}

/**
 * withPlayer drops the "Player" heading and its cell together, so headings and cells stay aligned.
 * The uid is cut to 12 characters for display only; the link and data-uid keep all of it.
 */
function redemptionTable(rows, reload, withPlayer) {
  return el("table", { id: "redemptions" },
    el("thead", {}, el("tr", {},
      ["Time", withPlayer ? "Player" : null, "Gift", "Price", "Address", "Status", ""].filter(h => h !== null).map(h => el("th", { text: h })))),
    el("tbody", {}, rows.length === 0 ? el("tr", {}, el("td", { colspan: "7", class: "muted", text: "No redemptions." })) : null,
      rows.map(r => el("tr", { "data-id": r.id, "data-uid": r.uid },
        el("td", { text: r.time }),
        withPlayer ? el("td", {}, el("a", { href: "#player/" + r.uid, class: "mono", text: r.uid.slice(0, 12) + "…" })) : null,
        el("td", { text: r.giftName }),
        el("td", { class: "num", text: r.price }),
        addressCell(r),
        el("td", {}, statusBadge(r.status),
          r.reason ? el("div", { class: "muted", text: "Reason: " + r.reason }) : null,
          r.reference ? el("div", { class: "muted", text: "Ref: " + r.reference }) : null),
        el("td", {}, redemptionActions(r, reload))))));
}

async function queuePage(params) {
  // The operator ?? matters here: a missing status means "Processing", while an empty one, as in
  // "#queue?status=&uid=", is the choice "All" and has to stay empty.
  const status = params.get("status") ?? "Processing";
  const uid = params.get("uid") || "";
  const filter = el("form", { class: "toolbar", id: "queue-filter" },
    el("label", { for: "queue-status", text: "Status" }),
    el("select", { id: "queue-status", name: "status" },
      [["", "All"], ["Processing", "Processing"], ["Paid", "Paid"], ["Refused", "Refused"]].map(([v, t]) =>
        el("option", { value: v, selected: v === status, text: t }))),
    el("input", { type: "text", name: "uid", placeholder: "player uid", value: uid, "aria-label": "Player uid" }),
    el("button", { type: "submit", text: "Filter" }));
  // The filter does not fetch anything itself. It writes the hash, the hashchange listener calls
  // route, and route calls this function with the new parameters, so a filtered view can be
  // bookmarked and the back button works.
  filter.addEventListener("submit", e => {
    e.preventDefault();
    location.hash = "#queue?" + new URLSearchParams({ status: filter.status.value, uid: filter.uid.value.trim() });
  });
  // requestSubmit raises the submit event and so runs the handler above; submit() would skip it
  // and let the browser load a new page.
  filter.status.addEventListener("change", () => filter.requestSubmit());
  // Empty filters are left out of the query instead of being sent as empty values.
  const q = new URLSearchParams();
  if (status) q.set("status", status);
  if (uid) q.set("uid", uid);
  const data = await api("GET", "/redemptions?" + q);
  show(el("h2", { text: "Redemption queue" }), filter, redemptionTable(data.redemptions, route, true));
}

// ---- players

async function playersPage(params) {
  const uid = params.get("uid") || "";
  const form = el("form", { class: "toolbar", id: "player-search" },
    el("input", { type: "text", name: "uid", placeholder: "uid or its beginning", value: uid, "aria-label": "Player uid" }),
    el("button", { type: "submit", class: "primary", text: "Search" }));
  // Works through the hash like the queue's filter; the trim keeps pasted blanks from becoming
  // part of the uid.
  form.addEventListener("submit", e => { e.preventDefault(); location.hash = "#players?" + new URLSearchParams({ uid: form.uid.value.trim() }); });
  const data = await api("GET", "/players?" + new URLSearchParams({ uid }));
  show(el("h2", { text: "Players" }), form,
    el("table", { id: "players" },
      el("thead", {}, el("tr", {}, ["Uid", "Type", "Coins", "Dollars", "Created", "Last login", ""].map(h => el("th", { text: h })))),
      el("tbody", {}, data.players.map(p => el("tr", {},
        el("td", {}, el("a", { href: "#player/" + p.uid, class: "mono", text: p.uid })),
        el("td", { text: p.userType }), el("td", { class: "num", text: p.coins.toLocaleString("en-US") }),
        el("td", { class: "num", text: p.dollars }), el("td", { text: p.createdAt }), el("td", { text: p.loginAt || "—" }),
        el("td", {}, p.blocked ? statusBadge("Blocked") : null))))));
}

/**
 * Each row is an array of plain values in the order of the headers, set as text, so nodes cannot
 * be passed as cells. With no rows, one cell spans all columns and shows the empty text.
 */
function simpleTable(id, headers, rows, empty) {
  return el("table", { id },
    el("thead", {}, el("tr", {}, headers.map(h => el("th", { text: h })))),
    el("tbody", {}, rows.length ? rows.map(r => el("tr", {}, r.map(c => el("td", { text: c })))) :
      el("tr", {}, el("td", { colspan: String(headers.length), class: "muted", text: empty }))));
}

async function playerPage(uid) {
  const p = await api("GET", "/players/" + encodeURIComponent(uid));
  const block = el("button", { type: "button", id: "block", class: p.blocked ? "" : "danger", text: p.blocked ? "Unblock account" : "Block account" });
  block.addEventListener("click", async () => {
    // The request names the action instead of toggling, so a page left open does what its button
    // says even if the account has changed since. route then redraws it with the new state.
    try { await api("POST", `/players/${encodeURIComponent(uid)}/${p.blocked ? "unblock" : "block"}`); route(); }
    catch (err) { block.after(message(err.message)); }
  });
  // Returns a pair of nodes, which el flattens into the list.
  const fact = (k, v) => [el("dt", { text: k }), el("dd", { text: v })];
  show(
    el("h2", {}, "Player ", el("span", { class: "mono", text: p.uid }), " ", p.blocked ? statusBadge("Blocked") : null),
    el("div", { class: "panel" },
      el("dl", { class: "facts", id: "player-facts" },
        fact("Coins", p.coins.toLocaleString("en-US")), fact("Dollars", p.dollars),
        fact("Type", p.userType), fact("Chips", p.chips.length ? p.chips.join(", ") : "none"),
        fact("Puzzle pieces", String(p.pieces)), fact("Red packet", p.redPacket + "%"),
        fact("Created", p.createdAt), fact("Last login", p.loginAt || "—"),
        fact("Channel / country", (p.channel || "—") + " / " + (p.country || "—")), fact("App / configuration", (p.appVersion || "—") + " / " + (p.configVersion || "—"))),
      el("p", {}, block)),
    el("h3", { text: "Redemptions" }), redemptionTable(p.redemptions, route, false),
    el("h3", { text: "Pending rewards" }),
    simpleTable("pending", ["Source", "Prize", "Amount", "Multipliers", "Offered"], p.pending.map(r => [r.source, r.prize, r.amount, r.multipliers, r.time]), "Nothing pending."),
    el("h3", { text: "Recent requests logged" }),
    simpleTable("requests", ["Time", "Kind", "Content"], p.requests.map(r => [r.time, r.kind, r.payload]), "None logged."));
}

// ---- economy

const SOURCES = [["board", "Board", "#2f5bd3"], ["slots", "Slot prizes", "#7a5af8"], ["wheel", "Wheel", "#ee46bc"],
  ["checkin", "Check-in", "#f79009"], ["boxes", "Boxes", "#12b76a"], ["cards", "Cards", "#0ba5ec"]];
const SVG = "http://www.w3.org/2000/svg";

/**
 * Elements need the SVG namespace to be drawn, which el does not give them. Unlike el, this sets
 * attributes exactly as passed, with no handling of null, listeners or "text", and does not
 * flatten arrays of children.
 */
function svg(tag, attrs, ...children) {
  const node = document.createElementNS(SVG, tag);
  for (const [k, v] of Object.entries(attrs || {})) node.setAttribute(k, v);
  for (const c of children) node.append(c instanceof Node ? c : document.createTextNode(String(c)));
  return node;
}

/**
 * Rounds up to the first of 1, 2, 2.5, 5 or 10 times the power of ten below v: for 340 the power
 * is 100, 250 is too small, so the result is 500. Zero gives 1, which keeps barChart from dividing
 * by zero.
 */
function niceMax(v) {
  if (v <= 0) return 1;
  const p = Math.pow(10, Math.floor(Math.log10(v)));
  for (const m of [1, 2, 2.5, 5, 10]) if (m * p >= v) return m * p;
  return 10 * p;
}

// Stacked bars per day; series: [{label, color, values[]}].
function barChart(title, days, series, format, whole) {
  // Units of the viewBox, not pixels. The margins leave a plot 640 - 64 - 12 = 564 wide and 240 -
  // 12 - 36 = 192 high.
  const W = 640, H = 240, L = 64, R = 12, T = 12, B = 36;
  // The height of a whole stack decides the scale, not the largest single value. Each series must
  // have a value for each day, in the same order, or the sum becomes NaN.
  const totals = days.map((_, i) => series.reduce((s, x) => s + x.values[i], 0));
  // Whole quantities get whole-numbered grid lines: the top is a multiple of the four steps.
  const top = niceMax(Math.max(0, ...totals));
  // With a largest total of 7, niceMax gives 10 and this raises it to 12, so the lines read 0, 3,
  // 6, 9, 12 instead of 2.5 steps.
  const max = whole ? Math.max(4, Math.ceil(top / 4) * 4) : top;
  const chart = svg("svg", { viewBox: `0 0 ${W} ${H}`, role: "img", "aria-label": title });
  for (let k = 0; k <= 4; k++) {
    // y grows downwards in SVG: k = 0 lands on the base line at 204 and k = 4 at the top, 12.
    const y = T + (H - T - B) * (1 - k / 4);
    chart.append(svg("line", { x1: L, x2: W - R, y1: y, y2: y, stroke: "#e4e7ec" }));
    chart.append(svg("text", { x: L - 6, y: y + 4, "text-anchor": "end", "font-size": 11, fill: "#667085" }, format(max * k / 4)));
  }
  // For 30 days a slot is 18.8 wide and its bar about 13.2; the minimum of 2 keeps bars visible
  // when there are many days.
  const slot = (W - L - R) / days.length, bar = Math.max(2, slot * 0.7);
  days.forEach((d, i) => {
    // y is the top of the stack so far. It starts at the base line and moves up by each segment's
    // height, so the first series lies at the bottom.
    let y = H - B;
    const x = L + i * slot + (slot - bar) / 2;
    for (const s of series) {
      const h = (H - T - B) * s.values[i] / max;
      if (h > 0) {
        const rect = svg("rect", { x, y: y - h, width: bar, height: h, fill: s.color });
        // A title child is what browsers show as the tooltip of an SVG shape.
        rect.append(svg("title", {}, `${d} ${s.label}: ${format(s.values[i])}`));
        chart.append(rect);
      }
      y -= h;
    }
    // Keeps the dates to ten at most: 30 days label every third, 90 every ninth, 7 each one.
    // slice(5) turns a day written as 2024-03-07 into 03-07.
    const every = Math.ceil(days.length / 10);
    if (i % every === 0) chart.append(svg("text", { x: x + bar / 2, y: H - B + 16, "text-anchor": "middle", "font-size": 11, fill: "#667085" }, d.slice(5)));
  });
  return el("div", { class: "panel chart" }, el("h3", { text: title }), chart,
    el("div", { class: "legend" }, series.map(s => {
      const swatch = el("i");
      swatch.style.background = s.color; // a style property, which the page's content policy allows (attributes it does not)
      return el("span", {}, swatch, s.label);
    })));
}

const coinsText = v => Math.round(v).toLocaleString("en-US");
/**
 * Takes cents: 12345 becomes $123.45. From 100000 cents, that is $1000, the decimals are dropped
 * to keep labels short.
 */
const dollarsText = v => "$" + (v / 100).toFixed(v >= 100000 ? 0 : 2);

async function economyPage(params) {
  // Stays a string, because it is compared with the option values by ===.
  const days = params.get("days") || "30";
  const pick = el("select", { id: "economy-days", "aria-label": "Days" },
    ["7", "30", "90"].map(d => el("option", { value: d, selected: d === days, text: "last " + d + " days" })));
  pick.addEventListener("change", () => { location.hash = "#economy?days=" + pick.value; });
  const data = await api("GET", "/economy?days=" + encodeURIComponent(days));
  const labels = data.days.map(d => d.day);
  // Builds one series per source for the given field. A day without an entry for one of the
  // SOURCES keys would throw here.
  const per = (field) => SOURCES.map(([key, label, color]) => ({ label, color, values: data.days.map(d => d.sources[key][field]) }));
  // reverse works in place, so it runs on a copy: the charts below read data.days again and must
  // keep the order of labels.
  const totalsRow = data.days.slice().reverse().map(d => [d.day,
    coinsText(SOURCES.reduce((s, [k]) => s + d.sources[k].coins, 0)), dollarsText(SOURCES.reduce((s, [k]) => s + d.sources[k].cents, 0)),
    `${d.redeemed.count} (${dollarsText(d.redeemed.cents)}, ${coinsText(d.redeemed.coins)} coins)`,
    `${d.refused.count} (${dollarsText(d.refused.cents)}, ${coinsText(d.refused.coins)} coins)`, String(d.activePlayers)]);
  show(el("h2", { text: "Economy" }), el("div", { class: "toolbar" }, pick),
    el("div", { class: "charts", id: "charts" },
      barChart("Coins credited per day", labels, per("coins"), coinsText, true),
      barChart("Dollars credited per day", labels, per("cents"), dollarsText),
      barChart("Redeemed and refused dollars per day", labels, [
        { label: "Redeemed", color: "#2f5bd3", values: data.days.map(d => d.redeemed.cents) },
        { label: "Refused", color: "#f04438", values: data.days.map(d => d.refused.cents) }], dollarsText),
      barChart("Active players per day", labels, [{ label: "Players", color: "#12b76a", values: data.days.map(d => d.activePlayers) }], coinsText, true)),
    el("h3", { text: "Totals per day" }),
    simpleTable("economy-totals", ["Day", "Coins credited", "Dollars credited", "Redeemed", "Refused", "Active players"], totalsRow, "No days."));
}

// ---- configuration

async function configPage(kind) {
  const data = await api("GET", "/config/" + kind);
  const doc = data.document;
  // The lists may stand at the top of the document or under appCfgData, with the top one
  // preferred. The save handler looks them up in the same order; if the two differed, edits would
  // land in another list than the one shown.
  const app = doc.appCfgData || doc;
  const prizes = doc.prizeCfgList || app.prizeCfgList || [];
  const gifts = doc.agiotageCfgList || app.agiotageCfgList || [];
  const feedback = el("div", { id: "config-feedback" });
  // ?? keeps a stored 0 visible, where || would blank it.
  const input = (value, cls, label) => el("input", { type: "text", class: cls, value: value ?? "", "aria-label": label });

  // Each row keeps its input elements so that saving can read them. Rows are matched to the
  // document by position, so this order must stay that of the list. Only prizes of the "slots"
  // feature get a weight field.
  const prizeRows = prizes.map(p => {
    const row = { p, id: input(p.id, "small", "Prize id"), amount: input(p.amount, "tiny", "Amount of " + p.id),
      weight: p.gplayType === "slots" ? input(data.weights[p.id], "tiny", "Weight of " + p.id) : null };
    row.tr = el("tr", { "data-prize": p.id }, el("td", {}, row.id), el("td", { text: ({ 1: "dollars", 2: "coins", 3: "energy", 5: "item" })[p.type] || p.type }),
      el("td", { text: p.gplayType }), el("td", { text: p.describe }), el("td", {}, row.amount), el("td", {}, row.weight || "—"));
    return row;
  });
  const giftRows = gifts.map(g => {
    const row = { g, id: input(g.acfgId, "small", "Gift id"), rules: input(g.rules, "small", "Goal of " + g.acfgId), describe: input(g.describe, "", "Description of " + g.acfgId) };
    row.tr = el("tr", { "data-gift": g.acfgId }, el("td", {}, row.id), el("td", { text: ({ 1: "dollars", 2: "coins", 3: "collection" })[g.type] || g.type }),
      el("td", {}, row.rules), el("td", {}, row.describe));
    return row;
  });
  const weightSum = el("span", { class: "muted", id: "weight-sum" });
  const sumWeights = () => {
    // A field that is empty or half typed counts as zero here, since this total is only displayed;
    // saving converts more strictly.
    const total = prizeRows.filter(r => r.weight).reduce((s, r) => s + (parseFloat(r.weight.value) || 0), 0);
    weightSum.textContent = "Reel weights add up to " + total;
  };
  prizeRows.forEach(r => r.weight && r.weight.addEventListener("input", sumWeights));
  // Shows the first total, as the listeners react only to typing.
  sumWeights();

  const save = el("button", { type: "button", class: "primary", id: "config-save", text: "Save as a new version" });
  save.addEventListener("click", async () => {
    feedback.replaceChildren();
    // The edits go into a deep copy, so a failed save leaves doc as loaded for the next try, and
    // fields the page does not show are carried along unchanged.
    const next = JSON.parse(JSON.stringify(doc));
    const list = next.prizeCfgList || (next.appCfgData || {}).prizeCfgList;
    const weights = {};
    prizeRows.forEach((r, i) => {
      list[i].id = r.id.value.trim();
      list[i].amount = r.amount.value.trim();
      // Number("") is 0, so a blank weight is turned into NaN to keep it from passing as a real
      // zero. The key is the id just written, so a renamed prize takes its weight with it.
      if (r.weight) weights[list[i].id] = Number(r.weight.value.trim() === "" ? NaN : r.weight.value);
    });
    const glist = next.agiotageCfgList || (next.appCfgData || {}).agiotageCfgList || [];
    giftRows.forEach((r, i) => { glist[i].acfgId = r.id.value.trim(); glist[i].rules = Number(r.rules.value); glist[i].describe = r.describe.value; });
    // JSON would write NaN as null; as text, the bad value reaches the server as something other
    // than a missing one.
    for (const [k, v] of Object.entries(weights)) if (!Number.isFinite(v)) weights[k] = String(v);
    // Replaces the whole set, so weights stored for ids that are not among the slot prizes shown
    // are dropped.
    next.slotWeights = weights;
    try {
      // baseVersion is the version these edits started from, which need not be the newest by the
      // time of saving.
      const res = await api("POST", "/config/" + kind, { baseVersion: data.dataVersion, document: next });
      await configPage(kind);
      // configPage has just drawn a new page, so feedback now points to a detached element and the
      // new one has to be looked up by its id.
      document.getElementById("config-feedback").replaceChildren(message("Saved as version " + res.dataVersion + ". Clients load it at their next login.", "notice"));
    } catch (err) {
      // The page is not redrawn after a failed save, so the edits stay in the fields for
      // correction.
      feedback.replaceChildren(message(err.message), err.body && err.body.problems ? el("ul", { class: "problems error" }, err.body.problems.map(p => el("li", { text: p }))) : "");
    }
  });

  const versions = el("table", { id: "config-versions" },
    el("thead", {}, el("tr", {}, ["Version", "Saved", "By", ""].map(h => el("th", { text: h })))),
    el("tbody", {}, data.versions.map(v => {
      const back = v.current ? el("span", { class: "status Paid", text: "in force" }) : el("button", { type: "button", text: "Restore" });
      if (!v.current) back.addEventListener("click", async () => {
        try {
          // Restoring adds a version instead of going back to the old number, hence the two
          // versions in the notice. The redraw that follows discards edits not yet saved.
          const res = await api("POST", `/config/${kind}/rollback/${v.id}`, { baseVersion: data.dataVersion });
          await configPage(kind);
          document.getElementById("config-feedback").replaceChildren(message(`Version ${v.dataVersion} restored as version ${res.dataVersion}.`, "notice"));
        } catch (err) { feedback.replaceChildren(message(err.message)); }
      });
      return el("tr", {}, el("td", { text: v.dataVersion }), el("td", { text: v.time }), el("td", { text: v.by }), el("td", {}, back));
    })));

  show(el("h2", { text: "Configuration" }),
    el("div", { class: "toolbar" },
      el("a", { href: "#config/organic", class: kind === "organic" ? "status Paid" : "", text: "Organic players" }),
      el("a", { href: "#config/paid", class: kind === "paid" ? "status Paid" : "", text: "Paid players" }),
      el("span", { class: "muted", text: "Version in force: " + data.dataVersion })),
    feedback,
    el("h3", { text: "Prizes" }),
    el("table", { id: "config-prizes" }, el("thead", {}, el("tr", {}, ["Id", "Type", "Feature", "Description", "Amount", "Reel weight"].map(h => el("th", { text: h })))),
      el("tbody", {}, prizeRows.map(r => r.tr))),
    el("p", {}, weightSum),
    el("h3", { text: "Redeemable gifts" }),
    el("table", { id: "config-gifts" }, el("thead", {}, el("tr", {}, ["Id", "Type", "Goal", "Description"].map(h => el("th", { text: h })))),
      el("tbody", {}, giftRows.map(r => r.tr))),
    el("p", { class: "toolbar" }, save),
    el("h3", { text: "Versions" }), versions);
}

// ---- audit

async function auditPage() {
  const data = await api("GET", "/audit");
  show(el("h2", { text: "Audit" }),
    simpleTable("audit", ["When", "Who", "Address", "Action", "On", "Detail"], data.entries.map(a => [a.at, a.who, a.address, a.action, a.target, a.detail]), "Nothing yet."));
}

// ---- routing

async function route() {
  // Pages are drawn through here at start, on a hash change, after signing in and after most
  // changes, so this one check keeps them behind the sign-in form.
  if (!state.name) { signInPage(); return; }
  // "#queue?status=Paid&uid=ab" gives the path "queue" and the query "status=Paid&uid=ab";
  // "#player/ab12" gives the page "player" and the argument "ab12". An empty hash opens the queue.
  const [path, query] = (location.hash.slice(1) || "queue").split("?");
  const params = new URLSearchParams(query || "");
  const [page, arg] = path.split("/");
  for (const a of document.querySelectorAll("nav a"))
    a.classList.toggle("active", a.dataset.page === page || (page === "player" && a.dataset.page === "players"));
  try {
    // Each page is awaited inside the try, otherwise its rejected promise would escape the catch.
    // Unknown page names fall through to the queue.
    if (page === "players") await playersPage(params);
    else if (page === "player") await playerPage(arg || "");
    else if (page === "economy") await economyPage(params);
    else if (page === "config") await configPage(arg === "paid" ? "paid" : "organic");
    else if (page === "audit") await auditPage();
    else await queuePage(params);
    // Set only once a page has been drawn without an error, so it marks the end of loading and not
    // its start.
    document.body.dataset.ready = location.hash || "#queue";
  } catch (err) {
    // On a 401 api has already drawn the sign-in form, which a message would replace.
    if (err.status !== 401) show(message(err.message));
  }
}

document.getElementById("sign-out").addEventListener("click", async () => {
  try { await api("POST", "/signout"); } catch { /* signed out either way */ }
  // Clears the name, hides the navigation and fetches the token that the next sign-in will send.
  await refreshSession();
  signInPage();
});
window.addEventListener("hashchange", route);
refreshSession().then(route);
